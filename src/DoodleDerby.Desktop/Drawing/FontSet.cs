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
        else ShareOneAtlas(log);
    }

    /// <summary>The texture every atlas and the interface's flat shapes draw from (0 before it is made).</summary>
    public uint SharedTextureId { get; private set; }

    private Texture2D _shared;

    /// <summary>
    /// Moves every size's glyphs and a solid white patch into one texture, and lets raylib's shapes
    /// draw from that patch. The interface then changes texture only for pictures: each change is a
    /// separate draw call, and on software GL a frame's interface was paying more for those calls
    /// than for its pixels.
    /// </summary>
    private void ShareOneAtlas(Log log)
    {
        const int White = 8;
        var fonts = _regular.Concat(_bold).ToArray();
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        var distinct = fonts.Where(f => f.Texture.Id != defaultId && f.Texture.Id != 0).DistinctBy(f => f.Texture.Id).ToArray();
        if (distinct.Length == 0) return;

        // Shelves, tallest first, in a width that fits the widest atlas.
        int width = Math.Max(1024, distinct.Max(f => f.Texture.Width));
        var order = distinct.OrderByDescending(f => f.Texture.Height).ToArray();
        var places = new Dictionary<uint, (int X, int Y)>();
        int x = White, y = 0, shelf = White;
        foreach (var f in order)
        {
            if (x + f.Texture.Width > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[f.Texture.Id] = (x, y);
            x += f.Texture.Width;
            shelf = Math.Max(shelf, f.Texture.Height);
        }
        int height = y + shelf;
        int max = Rlgl.GetVersion() == GlVersion.OpenGl11 ? 2048 : 8192;
        if (height > max || width > max)
        {
            log.Warning($"Font atlases do not fit one {max} px texture ({width} x {height}); text draws from separate atlases.");
            return;
        }

        var combined = Raylib.GenImageColor(width, height, new RColor(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref combined, 0, 0, White, White, RColor.White);
        foreach (var f in order)
        {
            var part = Raylib.LoadImageFromTexture(f.Texture);
            Raylib.ImageFormat(ref part, PixelFormat.UncompressedR8G8B8A8);
            var (px, py) = places[f.Texture.Id];
            Raylib.ImageDraw(ref combined, part, new Rectangle(0, 0, part.Width, part.Height), new Rectangle(px, py, part.Width, part.Height), RColor.White);
            Raylib.UnloadImage(part);
        }
        _shared = Raylib.LoadTextureFromImage(combined);
        Raylib.UnloadImage(combined);
        if (_shared.Id == 0)
        {
            log.Warning("The shared font texture could not be made; text draws from separate atlases.");
            return;
        }
        // Mipmaps keep text that is drawn much smaller than its atlas (name tags seen from afar) smooth.
        Raylib.GenTextureMipmaps(ref _shared);
        Raylib.SetTextureFilter(_shared, TextureFilter.Trilinear);

        foreach (var old in distinct) Raylib.UnloadTexture(old.Texture);
        Retarget(_regular, places);
        Retarget(_bold, places);
        SharedTextureId = _shared.Id;
        // The middle of the white patch: never near a glyph, even in the smaller mipmaps' reach.
        Raylib.SetShapesTexture(_shared, new Rectangle(White / 2f - 1f, White / 2f - 1f, 2f, 2f));
    }

    private void Retarget(Font[] set, Dictionary<uint, (int X, int Y)> places)
    {
        var moved = new HashSet<nint>();
        for (int i = 0; i < set.Length; i++)
        {
            var font = set[i];
            if (!places.TryGetValue(font.Texture.Id, out var at)) continue;
            // The bold set may share the regular fonts when the bold file is missing: move each glyph table once.
            if (moved.Add((nint)font.Recs))
                for (int g = 0; g < font.GlyphCount; g++)
                {
                    font.Recs[g].X += at.X;
                    font.Recs[g].Y += at.Y;
                }
            font.Texture = _shared;
            set[i] = font;
        }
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
        // Until the atlases share one texture (which gets mipmaps of its own), each is smooth on its own.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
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
        uint sharedId = _shared.Id;
        if (sharedId != 0)
        {
            // The glyph tables are the fonts' own; the texture is shared and goes once.
            foreach (var f in _regular.Concat(_bold).Where(f => f.Texture.Id == _shared.Id).DistinctBy(f => (nint)f.Recs))
            {
                Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
                Raylib.MemFree(f.Recs);
            }
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadTexture(_shared);
            _shared = default;
        }
        foreach (var f in _regular.Concat(_bold).DistinctBy(f => f.Texture.Id))
            if (f.Texture.Id != defaultId && f.Texture.Id != 0 && f.Texture.Id != sharedId) Raylib.UnloadFont(f);
    }
}
