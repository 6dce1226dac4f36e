namespace DoodleDerby.Platform;

/// <summary>
/// What of a graphic (an image, a text) a tween can animate, and the shortcuts that do it. The graphic itself is
/// the target, so kill-by-target and IsTweening take the image or the text.
/// </summary>
public static class GraphicTweens
{
    /// <summary>The graphic's own colour, before any button state tints it.</summary>
    public static readonly TweenProperty<Graphic, Color> Color = TweenProperty.Of<Graphic, Color, ColorOf>("color");

    private struct ColorOf : ITweenAccessor<Graphic, Color>
    {
        public static Color Get(Graphic g) => g.Color;
        public static void Set(Graphic g, Color c) => g.Color = c;
    }

    private static TweenManager Tweens(Graphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.Scene.Tweens();
    }

    /// <summary>The graphic's colour (all four channels) to <paramref name="endValue"/>.</summary>
    public static Tween DOColor(this Graphic graphic, Color endValue, float duration) =>
        Tweens(graphic).To(graphic, Color, endValue, duration);

    /// <summary>The graphic's alpha to <paramref name="endAlpha"/>; its red, green and blue are left to others.</summary>
    public static Tween DOFade(this Graphic graphic, float endAlpha, float duration) =>
        Tweens(graphic).ToAlpha(graphic, Color, endAlpha, duration);
}
