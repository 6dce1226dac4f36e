using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// Tween shortcuts on interface elements. The component is the target, so kill-by-target and IsTweening
/// take the image or the rect transform itself.
/// </summary>
public static class UITweenExtensions
{
    private static Tween Make(Component c, TweenChannel channel, TweenMotion motion, Vector4 param, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(c);
        var core = c.Scene.Tweens().ComponentTween(c, channel, motion, param, duration);
        core.Snapping = snapping;
        return new Tween(core);
    }

    /// <summary>The graphic's colour (all four channels) to <paramref name="endValue"/>.</summary>
    public static Tween DOColor(this Graphic graphic, Color endValue, float duration) =>
        Make(graphic, TweenChannel.GraphicColor, TweenMotion.Lerp, endValue.ToVector4(), duration);

    /// <summary>The graphic's alpha to <paramref name="endAlpha"/>; its red, green and blue are left to others.</summary>
    public static Tween DOFade(this Graphic graphic, float endAlpha, float duration) =>
        Make(graphic, TweenChannel.GraphicColor, TweenMotion.Alpha, new Vector4(endAlpha, 0f, 0f, 0f), duration);

    public static Tween DOAnchorPos(this RectTransform rect, Vector2 endValue, float duration, bool snapping = false) =>
        Make(rect, TweenChannel.AnchoredPosition, TweenMotion.Lerp, new Vector4(endValue, 0f, 0f), duration, snapping);

    public static Tween DOAnchorPosX(this RectTransform rect, float endValue, float duration, bool snapping = false) =>
        Make(rect, TweenChannel.AnchoredPositionX, TweenMotion.Lerp, new Vector4(endValue, 0f, 0f, 0f), duration, snapping);

    public static Tween DOAnchorPosY(this RectTransform rect, float endValue, float duration, bool snapping = false) =>
        Make(rect, TweenChannel.AnchoredPositionY, TweenMotion.Lerp, new Vector4(endValue, 0f, 0f, 0f), duration, snapping);

    /// <summary>Kills the tweens targeting this component.</summary>
    public static int DOKill(this Component component, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Scene.Tweens().Kill(component, complete);
    }
}
