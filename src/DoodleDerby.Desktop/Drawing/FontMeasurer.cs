using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>Text widths from the very font the interface is drawn with, so wrapping and centring match what shows.</summary>
/// The scene may be built before the fonts are loaded; the first measurement waits for them.
internal sealed class FontMeasurer : ITextMeasurer
{
    private readonly Task<FontSet> _loading;
    private FontSet? _fonts;

    public FontMeasurer(Task<FontSet> fonts) { _loading = fonts; }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty || !(fontSize > 0f) || !float.IsFinite(fontSize)) return 0f;
        _fonts ??= _loading.GetAwaiter().GetResult();
        return _fonts.Measure(text, fontSize, bold).X;
    }
}
