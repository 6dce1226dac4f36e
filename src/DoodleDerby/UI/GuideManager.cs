using DoodleDerby.Core;
using DoodleDerby.Motion;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// One step of a tutorial. A step decides for itself what it shows when it starts and when it is
/// done; the <see cref="GuideManager"/> above it only asks.
/// </summary>
public abstract class Guide : Component
{
    public virtual bool StartTask(SceneObject? targetObj) => true;

    /// <summary>True when the step is done and the next may start.</summary>
    public virtual bool CompletedTask(SceneObject? targetObj) => true;

    /// <summary>The manager this step belongs to (the nearest one above it).</summary>
    protected GuideManager? Manager
    {
        get
        {
            for (var o = GameObject; o is not null; o = o.Parent)
                if (o.GetComponent<GuideManager>() is { } m) return m;
            return null;
        }
    }
}

/// <summary>
/// Runs the tutorial steps below it one after the other, once for good: when the last one is
/// done it stores 1 under its own object's name and switches its object off, and every later
/// enabling switches it straight off again.
/// </summary>
public sealed class GuideManager : Component
{
    public const float FirstStepDelay = 0.5f;

    public List<Guide> guides = new();
    public Guide? currentGuide;
    public Guide? nextGuide;
    public int index;

    /// <summary>The stored flag's key: the object's name, so two tutorials never share one.</summary>
    public string Key => GameObject.Name;

    public bool IsFinished => DataStore.GetInt(Key, 0) != 0;

    protected override void OnEnable()
    {
        if (IsFinished) GameObject.SetActive(false);
    }

    protected override void Start()
    {
        guides = GameObject.GetComponentsInChildren<Guide>();
        if (guides.Count == 0)
        {
            // Nothing to teach: finish rather than leave a tutorial that can never end.
            Log.Warning($"GuideManager '{Name}': no tutorial steps below it; marking the tutorial finished.");
            Finish();
            return;
        }
        StartGuide();
    }

    public void StartGuide()
    {
        index = 0;
        currentGuide = guides[0];
        var first = currentGuide;
        ExtendTools.TweenForDelay(FirstStepDelay, 1, () =>
        {
            // The tutorial may have been finished or cut short during the delay.
            if (IsActiveAndEnabled && currentGuide == first) first.StartTask(null);
        });
    }

    /// <summary>
    /// Advances the tutorial. The counter moves on every call; the next step starts only when the
    /// current one reports completion, and a completed last step finishes the tutorial.
    /// </summary>
    public void CutGuide(SceneObject? targetObj)
    {
        if (currentGuide is null)
        {
            Log.Warning($"GuideManager '{Name}': CutGuide before the tutorial started; ignored.");
            return;
        }
        index++;
        bool done = currentGuide.CompletedTask(targetObj);
        if (index >= guides.Count)
        {
            if (done) Finish();
            return;
        }
        if (!done) return;
        nextGuide = guides[index];
        nextGuide.StartTask(targetObj);
        currentGuide = nextGuide;
    }

    /// <summary>
    /// The current step gives way to the one before it, which starts again: what it taught was
    /// undone (the painting wiped under the fight step). Nothing happens on the first step.
    /// </summary>
    public void StepBack()
    {
        int at = currentGuide is null ? -1 : guides.IndexOf(currentGuide);
        if (at <= 0) return;
        index = at - 1;
        currentGuide = guides[index];
        currentGuide.StartTask(null);
    }

    /// <summary>Hides the pointers; <paramref name="isWin"/> also finishes the tutorial for good.</summary>
    public void HideTotalGuide(bool isWin)
    {
        if (isWin) Finish();
        (UIManager.TryGetPanel<GuidePanel>() ?? GameObject.GetComponentInChildren<GuidePanel>(includeInactive: true))?.HideAllGuide();
    }

    private void Finish()
    {
        DataStore.SetInt(Key, 1);
        GameObject.SetActive(false);
    }
}
