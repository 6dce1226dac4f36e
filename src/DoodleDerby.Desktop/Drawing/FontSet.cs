using System.Numerics;
using System.Text;
using DoodleDerby.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// The shipped font, rasterised at a few sizes so text stays crisp from 720p to 4K: each request is
/// drawn from the smallest atlas at least as large as the wanted size, scaled down with bilinear
/// filtering (scaling up a small atlas is what makes text look blurry). Text is encoded into one
/// reused buffer, so drawing allocates nothing per frame.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    // Rasterised pixel heights; a request above the last is scaled up from it.
    private static readonly int[] AtlasSizes = { 20, 36, 64, 112 };

    // Latin-1 letters in the atlas beside ASCII: names and labels with accents must not turn into '?'.
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Font[] _regular = new Font[AtlasSizes.Length];
    private readonly Font[] _bold = new Font[AtlasSizes.Length];
    private byte[] _utf8 = new byte[256];

    public const float Spacing = 0f;

    /// <summary>False when the font files were missing and raylib's built-in font stands in.</summary>
    public bool UsingShippedFont { get; }

    public FontSet(string fontFolder, Log log)
    {
        byte[]? regular = ReadFont(Path.Combine(fontFolder, "DejaVuSans.ttf"), log);
        byte[]? bold = ReadFont(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"), log) ?? regular;
        UsingShippedFont = regular is not null;
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            _regular[i] = Load(regular, AtlasSizes[i]);
            _bold[i] = Load(bold, AtlasSizes[i]);
        }
        if (!UsingShippedFont) log.Warning("Using raylib's built-in font: text will be ASCII only and blocky.");
    }

    private static byte[]? ReadFont(string path, Log log)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Font '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    private static Font Load(byte[]? data, int size)
    {
        if (data is null) return Raylib.GetFontDefault();
        Font font;
        fixed (byte* bytes = data)
        fixed (int* cps = Codepoints)
        {
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
            font = Raylib.LoadFontFromMemory(ext, bytes, data.Length, size, cps, Codepoints.Length);
        }
        if (!Raylib.IsFontValid(font)) return Raylib.GetFontDefault();
        // Mipmaps keep text that is drawn much smaller than its atlas (name tags seen from afar) smooth.
        var atlas = font.Texture;
        Raylib.GenTextureMipmaps(ref atlas);
        font.Texture = atlas;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // A few signs game text likes to use.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2606 });
        return list.ToArray();
    }

    private Font Pick(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixelSize) return set[i];
        return set[^1];
    }

    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="pixelSize"/>.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float pixelSize, bool bold = false)
    {
        if (text.IsEmpty || !(pixelSize > 0f) || !float.IsFinite(pixelSize)) return new Vector2(0f, float.IsFinite(pixelSize) ? Math.Max(pixelSize, 0f) : 0f);
        var font = Pick(pixelSize, bold);
        Encode(text);
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, pixelSize, Spacing);
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, RColor color, bool bold = false)
    {
        if (text.IsEmpty || !(pixelSize > 0f) || !float.IsFinite(pixelSize) || color.A == 0) return;
        var font = Pick(pixelSize, bold);
        Encode(text);
        // Whole pixels keep the glyph edges from smearing between texels.
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        fixed (byte* p = _utf8) Raylib.DrawTextEx(font, (sbyte*)p, at, pixelSize, Spacing, color);
    }

    /// <summary>Text turned by <paramref name="degrees"/> (clockwise on screen) about its top-left corner.</summary>
    public void DrawRotated(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, float degrees, RColor color, bool bold = false)
    {
        if (degrees == 0f || !float.IsFinite(degrees))
        {
            Draw(text, topLeft, pixelSize, color, bold);
            return;
        }
        if (text.IsEmpty || !(pixelSize > 0f) || !float.IsFinite(pixelSize) || color.A == 0) return;
        var font = Pick(pixelSize, bold);
        Encode(text);
        fixed (byte* p = _utf8) Raylib.DrawTextPro(font, (sbyte*)p, topLeft, Vector2.Zero, degrees, pixelSize, Spacing, color);
    }

    private void Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
    }

    public void Dispose()
    {
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _regular.Concat(_bold).DistinctBy(f => f.Texture.Id))
            if (f.Texture.Id != defaultId && f.Texture.Id != 0) Raylib.UnloadFont(f);
    }
}
