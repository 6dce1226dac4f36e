/*
 * Animates a RectTransform's anchored position, as a whole or one axis at a time. Each extension
 * method finds the tween manager of the element's scene and asks it for a tween towards an end
 * value. The property passed along is built on one of the private accessor structs, whose static
 * Get and Set read and write the position.
 */
using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// What of a rect transform a tween can animate, and the shortcuts that do it. The rect transform is the target,
/// so <c>rect.DOKill()</c> finds them.
/// </summary>
public static class RectTransformTweens
{
    public static readonly TweenProperty<RectTransform, Vector2> AnchoredPosition =
        TweenProperty.Of<RectTransform, Vector2, AnchoredPositionOf>("anchored position");

    // One axis leaves the other to whatever else moves the element meanwhile.
    public static readonly TweenProperty<RectTransform, float> AnchoredPositionX =
        TweenProperty.Of<RectTransform, float, AnchoredPositionXOf>("anchored position x");

    public static readonly TweenProperty<RectTransform, float> AnchoredPositionY =
        TweenProperty.Of<RectTransform, float, AnchoredPositionYOf>("anchored position y");

    private struct AnchoredPositionOf : ITweenAccessor<RectTransform, Vector2>
    {
        public static Vector2 Get(RectTransform r) => r.AnchoredPosition;
        public static void Set(RectTransform r, Vector2 v) => r.AnchoredPosition = v;
    }

    private struct AnchoredPositionXOf : ITweenAccessor<RectTransform, float>
    {
        public static float Get(RectTransform r) => r.AnchoredPosition.X;
        /// <summary>
        /// The position is read, changed in one component and written back whole: at (10, 20),
        /// setting x to 50 writes (50, 20). Because y is read at each call, a value written by
        /// something else in the meantime survives.
        /// </summary>
        public static void Set(RectTransform r, float x) { var p = r.AnchoredPosition; p.X = x; r.AnchoredPosition = p; }
    }

    private struct AnchoredPositionYOf : ITweenAccessor<RectTransform, float>
    {
        public static float Get(RectTransform r) => r.AnchoredPosition.Y;
        public static void Set(RectTransform r, float y) { var p = r.AnchoredPosition; p.Y = y; r.AnchoredPosition = p; }
    }

    private static TweenManager Tweens(RectTransform rect)
    {
        // A null element fails here with an ArgumentNullException naming rect, before its scene is
        // read and before a tween is requested.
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
