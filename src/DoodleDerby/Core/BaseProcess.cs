using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>
/// One phase of the game. It registers itself with the <see cref="ProcessManager"/> on its first
/// frame under <see cref="processID"/>; the manager enters and leaves it.
/// </summary>
public abstract class BaseProcess : Component
{
    public EnumProcess processID;

    /// <summary>Setting: objects that belong to the phase (kept for the content; nothing reads it).</summary>
    public List<SceneObject> showObjs = new();

    /// <summary>Setting: when present, entering the phase pans the main camera over to it.</summary>
    public Transform? cameraFollowTarget;

    /// <summary>Setting: a progress label of the phase (kept for the content; nothing reads it).</summary>
    public string progression01 = "";

    public void SetProcessId(EnumProcess processId) => processID = processId;

    protected override void Start()
    {
        var manager = ProcessManager.Instance;
        if (manager is null)
        {
            Log.Warning($"{GetType().Name} on '{Name}': no ProcessManager in the scene; the phase is not registered.");
            return;
        }
        manager.RegisterProcess(processID, this);
    }

    /// <summary>
    /// Ticks the phase whether or not it is current; the manager ticks the current one as well, so
    /// that phase sees two ticks a frame. Subclasses that count ticks must allow for it.
    /// </summary>
    protected override void Update() => OnUpdate(1f);

    public virtual void EnterProcess(object? param)
    {
        if (cameraFollowTarget is null) return;
        var controller = MainCameraController.Instance;
        if (controller is null)
        {
            Log.Warning($"{GetType().Name} on '{Name}': no MainCameraController; the camera stays where it is.");
            return;
        }
        controller.Follow(cameraFollowTarget.Position);
    }

    public virtual void LeaveProcess() { }

    public virtual void OnUpdate(float deltaTime) { }
}
