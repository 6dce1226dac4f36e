using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// Pans the main camera rig (this component's object) over to a point and back, so the point
/// takes the player's place on screen for a moment. The virtual camera that normally places the rig
/// is switched off for the pan and on again at its end.
/// </summary>
public sealed class MainCameraController : SingletonManager<MainCameraController>
{
    private const float RestAtPoint = 0.5f;
    private const float OrthographicSizeAfterPan = 5f;

    public VirtualCamera? virtualCamera;

    /// <summary>Setting: kept for the content; nothing reads it.</summary>
    public List<SceneObject> targets = new();

    /// <summary>Pan speed, scene units per second.</summary>
    public float speed = 1.3f;

    /// <summary>Given to the virtual camera's lens on the first frame.</summary>
    public float nearClipPlane = -3f;

    /// <summary>What the rig normally looks at; the pans are measured from it.</summary>
    public SceneObject? player;

    private float costTime = 1f;

    /// <summary>Seconds each pan of the last <see cref="Follow"/> takes.</summary>
    public float CostTime => costTime;

    protected override void Start()
    {
        if (virtualCamera is not null) virtualCamera.Lens.NearClipPlane = nearClipPlane;
    }

    /// <summary>Pans from the player to <paramref name="v"/>, rests 0.5 s, and pans back.</summary>
    public void Follow(Vector3 v)
    {
        if (player is null)
        {
            Log.Warning("MainCameraController.Follow: no player to pan from; the camera stays.");
            return;
        }
        if (!IsFinite(v))
        {
            Log.Warning($"MainCameraController.Follow: the point {v} is not finite; the camera stays.");
            return;
        }
        if (!float.IsFinite(speed) || speed <= 0f)
        {
            Log.Warning($"MainCameraController.Follow: speed {speed} cannot pan (it must be above 0); the camera stays.");
            return;
        }
        var playerPos = player.Transform.Position;
        costTime = Vector3.Distance(playerPos, v) / speed;
        if (virtualCamera is not null) virtualCamera.Enabled = false;
        var there = Transform.Position - (playerPos - v);
        Scene.Tweens().Sequence()
            .Append(Transform.DOMove(there, costTime).SetEase(Ease.Linear))
            .AppendInterval(RestAtPoint)
            .AppendCallback(() => FollowPlay(v));
    }

    private void FollowPlay(Vector3 v)
    {
        if (player is null) return;
        var back = Transform.Position - (v - player.Transform.Position);
        Scene.Tweens().Sequence()
            .Append(Transform.DOMove(back, costTime).SetEase(Ease.Linear))
            .OnComplete(() =>
            {
                if (virtualCamera is null) return;
                virtualCamera.Lens.OrthographicSize = OrthographicSizeAfterPan;
                virtualCamera.Enabled = true;
            });
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
