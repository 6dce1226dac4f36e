using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// Base of every screen panel: shown and hidden by activating its object, with bulk scale and
/// colour operations over the images and plain texts it held when it was created.
/// </summary>
public abstract class BaseUIManager : Component
{
    /// <summary>Every image of the subtree at creation (inactive ones too), own object first, depth first.</summary>
    public List<Image> imagelist = new();

    /// <summary>Every plain text of the subtree at creation, same order; rich-text labels are not in it.</summary>
    public List<Text> textlist = new();

    public RectTransform? rect;

    /// <summary>True after <see cref="Show"/>, false after <see cref="Hide"/>.</summary>
    public bool ShowIng;

    /// <summary>
    /// The panel's creation step. A panel whose object starts inactive runs it on its first
    /// activation; panels with creation work of their own call this first.
    /// </summary>
    protected override void Awake()
    {
        // Filled once: the bulk operations act on what the panel was built with, not on later additions.
        imagelist = GameObject.GetComponentsInChildren<Image>(includeInactive: true);
        textlist = GameObject.GetComponentsInChildren<Text>(includeInactive: true);
        Adapt();
    }

    public void Show()
    {
        ShowIng = true;
        LShow();
    }

    public void Hide()
    {
        ShowIng = false;
        LHide();
    }

    protected virtual void LShow() => GameObject.SetActive(true);

    protected virtual void LHide() => GameObject.SetActive(false);

    public virtual void Adapt() => rect = GetComponent<RectTransform>();

    /// <summary>Sets the scale of every image, then every plain text, except those whose object is named <paramref name="except"/>.</summary>
    public void UIToScale(Vector3 scale, string? except)
    {
        foreach (var image in imagelist)
            if (Selected(image, except)) image.Transform.LocalScale = scale;
        foreach (var text in textlist)
            if (Selected(text, except)) text.Transform.LocalScale = scale;
    }

    /// <summary>
    /// Like <see cref="UIToScale"/>, each entry tweened over <paramref name="timer"/> seconds on
    /// unscaled time. <paramref name="complete"/> is accepted for the callers' sake and never run.
    /// </summary>
    public void UIToScaleTween(Vector3 scale, float timer, string? except, Action? complete)
    {
        timer = SafeDuration(timer, nameof(UIToScaleTween));
        foreach (var image in imagelist)
            if (Selected(image, except)) image.Transform.DOScale(scale, timer).SetUpdate(true);
        foreach (var text in textlist)
            if (Selected(text, except)) text.Transform.DOScale(scale, timer).SetUpdate(true);
    }

    public void UIToColor(Color color, string? except)
    {
        foreach (var image in imagelist)
            if (Selected(image, except)) image.Color = color;
        foreach (var text in textlist)
            if (Selected(text, except)) text.Color = color;
    }

    /// <summary>
    /// Colour tweens on unscaled time. The name filter applies to images only: every plain text is
    /// tweened whatever its name, as the panels that use it expect.
    /// </summary>
    public void UIToColorTween(Color color, float timer, string? except, Action? complete)
    {
        timer = SafeDuration(timer, nameof(UIToColorTween));
        foreach (var image in imagelist)
            if (Selected(image, except)) image.DOColor(color, timer).SetUpdate(true);
        foreach (var text in textlist)
            if (!text.GameObject.IsDestroyed) text.DOColor(color, timer).SetUpdate(true);
    }

    private static bool Selected(Component c, string? except) =>
        !c.GameObject.IsDestroyed && (except is null || c.GameObject.Name != except);

    private float SafeDuration(float timer, string what)
    {
        if (float.IsFinite(timer) && timer >= 0f) return timer;
        Log.Warning($"{GetType().Name}.{what}: duration {timer} is not a usable time; using 0.");
        return 0f;
    }
}
