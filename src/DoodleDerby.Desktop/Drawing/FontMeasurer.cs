using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// Text widths from the very font the interface is drawn with, so wrapping and centring match what
/// shows. The scene may be laid out while the atlas is still being made; the first measurement
/// waits for it. Without the shipped font the built-in one draws and widths are estimated.
/// </summary>
internal sealed class FontMeasurer : ITextMeasurer
{
    private readonly Task<FontAtlas> _making;
    private FontAtlas? _atlas;

    public FontMeasurer(Task<FontAtlas> atlas) { _making = atlas; }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty || !(fontSize > 0f) || !float.IsFinite(fontSize)) return 0f;
        _atlas ??= _making.GetAwaiter().GetResult();
        return _atlas.Measure(text, fontSize, bold)?.X ?? ApproximateTextMeasurer.Instance.MeasureWidth(text, fontSize, bold);
    }
}
