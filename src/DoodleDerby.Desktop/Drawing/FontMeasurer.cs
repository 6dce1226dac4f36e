using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>Text widths from the very font the interface is drawn with, so wrapping and centring match what shows.</summary>
internal sealed class FontMeasurer : ITextMeasurer
{
    private readonly FontSet _fonts;

    public FontMeasurer(FontSet fonts) { _fonts = fonts; }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty || !(fontSize > 0f) || !float.IsFinite(fontSize)) return 0f;
        return _fonts.Measure(text, fontSize, bold).X;
    }
}
