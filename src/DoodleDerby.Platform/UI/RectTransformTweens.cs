using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// What of a rect transform a tween can animate, and the shortcuts that do it. The rect transform is the target,
/// so <c>rect.DOKill()</c> finds them.
/// </summary>
public static class RectTransformTweens
{
    public static readonly TweenProperty<RectTransform, Vector2> AnchoredPosition =
        new("anchored position", static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v);

    // One axis leaves the other to whatever else moves the element meanwhile.
    public static readonly TweenProperty<RectTransform, float> AnchoredPositionX =
        new("anchored position x", static r => r.AnchoredPosition.X, static (r, x) => { var p = r.AnchoredPosition; p.X = x; r.AnchoredPosition = p; });

    public static readonly TweenProperty<RectTransform, float> AnchoredPositionY =
        new("anchored position y", static r => r.AnchoredPosition.Y, static (r, y) => { var p = r.AnchoredPosition; p.Y = y; r.AnchoredPosition = p; });

    private static TweenManager Tweens(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Scene.Tweens();
    }

    public static Tween DOAnchorPos(this RectTransform rect, Vector2 endValue, float duration, bool snapping = false) =>
        Tweens(rect).To(rect, AnchoredPosition, endValue, duration, snapping);

    public static Tween DOAnchorPosX(this RectTransform rect, float endValue, float duration, bool snapping = false) =>
        Tweens(rect).To(rect, AnchoredPositionX, endValue, duration, snapping);

    public static Tween DOAnchorPosY(this RectTransform rect, float endValue, float duration, bool snapping = false) =>
        Tweens(rect).To(rect, AnchoredPositionY, endValue, duration, snapping);
}
