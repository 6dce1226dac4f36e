/*
 * Turns a target anchored position into a constant velocity, which the base Update applies through
 * Advance until Snap writes the exact target.
 */
using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Motion;

/// <summary>Tweens the anchored position of the interface element on its object.</summary>
public sealed class KivTweenAnchorPosDriver : KivTweenDriverBase
{
    private RectTransform? _rectTransform;
    private Vector2 _target;
    private Vector2 _speed;

    private RectTransform? Rect => _rectTransform ??= GetComponent<RectTransform>();

    internal void DoAnchorPos(Vector2 target, float duration)
    {
        if (Rect is not { } rect)
        {
            Log.Warning($"KivTweenAnchorPosDriver on '{GameObject.Name}': no layout rectangle; the tween was not started.");
            tweenDuration = 0f;
            return;
        }
        // Zero or negative durations stop here, ending any running tween and keeping the division
        // below valid.
        if (!Begin(duration, Finite(target))) return;
        _target = target;
        // From X 10 to 110 over 2 seconds gives 50 units a second.
        _speed = (target - rect.AnchoredPosition) / duration;
    }

    /// <summary>
    /// The current Y becomes the Y target, so calling this during a Y tween halts that one midway.
    /// </summary>
    internal void DoAnchorPosX(float x, float duration) =>
        DoAnchorPos(new Vector2(x, Rect?.AnchoredPosition.Y ?? 0f), duration);

    internal void DoAnchorPosY(float y, float duration) =>
        DoAnchorPos(new Vector2(Rect?.AnchoredPosition.X ?? 0f, y), duration);

    protected override void Advance(float dt)
    {
        // Adds to the live position, so outside moves shift the path until Snap.
        if (Rect is { } rect) rect.AnchoredPosition += _speed * dt;
    }

    protected override void Snap()
    {
        if (Rect is { } rect) rect.AnchoredPosition = _target;
    }
}
