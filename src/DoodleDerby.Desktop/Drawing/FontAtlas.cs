using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using DoodleDerby.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// The shipped font rasterised at a few sizes, regular and bold, with every glyph packed into one
/// coverage picture (one byte a pixel: every glyph, outline and the solid patch for flat shapes is
/// white, so only how much of each pixel is covered needs keeping) that also holds that patch. All of it is made
/// on the CPU, so it can be made on any thread while the window opens (rasterising eight sizes
/// took half a second on the main thread); <see cref="FontSet"/> uploads the picture afterwards.
/// It measures text too, with the very metrics the drawing uses, so the scene can be laid out
/// before the window exists.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Rasterised pixel heights; a request above the last is scaled up from it.</summary>
    public static readonly int[] Sizes = { 20, 36, 64, 112 };

    /// <summary>Side of the white patch in the top-left corner.</summary>
    public const int WhitePatch = 8;

    /// <summary>Room round each glyph: raylib's own 4 pixels, or for an outlined size the outline's reach and a little more.</summary>
    private static int GlyphPadding(int size, bool outlined) => outlined ? Math.Max(4, OutlineRadius(size) + 2) : 4;

    /// <summary>How far an outline reaches, in atlas pixels: a twelfth of the size, as it is drawn.</summary>
    private static int OutlineRadius(int size) => (int)MathF.Ceiling(size / 12f);

    /// <summary>The texture id of the measuring copies of the fonts (see <see cref="Build"/>); <see cref="FontSet"/> draws with its own.</summary>
    private const uint MeasureOnlyTextureId = uint.MaxValue;

    // Latin-1 letters in the atlas beside ASCII: names and labels with accents must not turn into '?'.
    private static readonly int[] Codepoints = BuildCodepoints(latin1: true);

    // The largest size carries ASCII and the signs only: it is half the atlas even so, and the
    // game's big text (titles, counters) is all ASCII. Text with other letters is drawn from the
    // next size down, scaled up (see PickIndex).
    private static readonly int[] LargestCodepoints = BuildCodepoints(latin1: false);

    private readonly object _measureGate = new();
    private byte[] _utf8 = new byte[256];

    private byte* _pixels;
    private int _pixelBytes;

    private FontAtlas(Font[] regular, Font[] bold, Font[] boldOutline, byte* pixels, int pixelBytes, int width, int height, int mipLevels)
    {
        Regular = regular;
        Bold = bold;
        BoldOutline = boldOutline;
        _pixels = pixels;
        _pixelBytes = pixelBytes;
        Width = width;
        Height = height;
        MipLevels = mipLevels;
    }

    private static FontAtlas Empty() => new(Array.Empty<Font>(), Array.Empty<Font>(), Array.Empty<Font>(), null, 0, 0, 0, 0);

    /// <summary>
    /// The bold glyphs (all outlined text is bold) grown by a twelfth of their size, for the sizes up
    /// to <see cref="OutlineSizes"/>: drawn once in the outline colour under the text itself, two
    /// passes where offset copies took nine. They share the metrics and glyph tables of <see cref="Bold"/>;
    /// larger text takes its outline from the largest of them, scaled up.
    /// </summary>
    public Font[] BoldOutline { get; }

    /// <summary>How many of <see cref="Sizes"/>, from the smallest, have outline copies (a full set would not fit one texture).</summary>
    public const int OutlineSizes = 3;

    /// <summary>The outline copy to draw under text of <paramref name="pixelSize"/>.</summary>
    public static int PickOutlineIndex(float pixelSize) => Math.Min(PickIndex(pixelSize), OutlineSizes - 1);

    /// <summary>One font per size in <see cref="Sizes"/>, glyph rectangles in the shared picture, no texture yet.</summary>
    public Font[] Regular { get; }
    public Font[] Bold { get; }

    /// <summary>
    /// The shared picture, one byte of coverage a pixel, top row first, followed by its smaller
    /// copies down to one pixel (<see cref="MipLevels"/> in all, each half the last, rounded down):
    /// made here on a worker thread because the GPU driver's own mipmapping took a tenth of a second
    /// of the start-up on the main thread and held a second copy of the picture while it did.
    /// Empty without a font, and once <see cref="ReleasePixels"/> has been called after the upload.
    /// Outside the managed heap: it lives only until the upload, and as a large array it would be
    /// left behind as garbage the collector keeps committed.
    /// </summary>
    public ReadOnlySpan<byte> Pixels => new(_pixels, _pixelBytes);
    public int Width { get; }
    public int Height { get; }
    public int MipLevels { get; }

    /// <summary>The picture lives on the GPU from now on: measuring needs only the glyph tables.</summary>
    public void ReleasePixels()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
        _pixelBytes = 0;
    }

    public bool HasFont => Regular.Length > 0;

    /// <summary>Reads and rasterises the fonts in <paramref name="fontFolder"/>; without them an empty atlas (one warning).</summary>
    public static FontAtlas Build(string fontFolder, Log log)
    {
        byte[]? regular = ReadFont(Path.Combine(fontFolder, "DejaVuSans.ttf"), log);
        byte[]? bold = ReadFont(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"), log) ?? regular;
        if (regular is null || bold is null)
        {
            log.Warning("Using raylib's built-in font: text will be ASCII only and blocky.");
            return Empty();
        }

        // Each size and weight on its own thread: stb_truetype keeps no shared state.
        int n = Sizes.Length;
        var fonts = new Font[2 * n];
        var pictures = new Image[2 * n];
        // Bold sizes with an outline copy leave it room round each glyph.
        Parallel.For(0, 2 * n, i => (fonts[i], pictures[i]) = Rasterise(i < n ? regular : bold, Sizes[i % n], outlined: i >= n && i - n < OutlineSizes,
            i % n == n - 1 ? LargestCodepoints : Codepoints));
        for (int i = 0; i < fonts.Length; i++)
        {
            if (fonts[i].Glyphs != null) continue;
            log.Warning($"Font size {Sizes[i % n]} could not be rasterised; using raylib's built-in font.");
            for (int j = 0; j < fonts.Length; j++) Release(fonts[j], pictures[j]);
            return Empty();
        }

        // Only the part of each picture its glyphs use goes into the atlas (raylib sizes them in
        // powers of two and leaves much of them empty). The places are worked out from the sizes
        // first, so every picture is copied once, straight from raylib's memory into the atlas,
        // and the outlines are grown from the cropped bold pictures into their own place in it.
        var used = new (int Width, int Height)[2 * n + OutlineSizes];
        for (int i = 0; i < 2 * n; i++) used[i] = UsedSize(pictures[i], fonts[i]);
        for (int i = 0; i < OutlineSizes; i++) used[2 * n + i] = used[n + i];
        var (places, width, height) = Layout(used);
        int bytes = MipChainBytes(width, height, out _);
        byte* chain = (byte*)NativeMemory.AllocZeroed((nuint)bytes);
        var pixels = new Span<byte>(chain, bytes);
        for (int row = 0; row < WhitePatch; row++) pixels.Slice(row * width, WhitePatch).Fill(255);
        for (int i = 0; i < 2 * n; i++) CopyInto(pixels, width, places[i], pictures[i], used[i]);

        // The outline copies: same glyph table, a picture of their own, rectangles of their own.
        var outlines = new Font[OutlineSizes];
        Parallel.For(0, OutlineSizes, i =>
        {
            int b = n + i;
            GrowInto(new Span<byte>(chain, bytes), width, places[2 * n + i], pictures[b], used[b], OutlineRadius(Sizes[i]));
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * fonts[b].GlyphCount));
            new Span<Rectangle>(fonts[b].Recs, fonts[b].GlyphCount).CopyTo(new Span<Rectangle>(recs, fonts[b].GlyphCount));
            outlines[i] = fonts[b] with { Recs = recs };
        });
        foreach (var p in pictures) Raylib.UnloadImage(p);

        // Glyph rectangles move with their picture.
        var all = fonts.Concat(outlines).ToArray();
        for (int i = 0; i < all.Length; i++)
        {
            for (int g = 0; g < all[i].GlyphCount; g++)
            {
                all[i].Recs[g].X += places[i].X;
                all[i].Recs[g].Y += places[i].Y;
            }
        }
        // raylib measures nothing for a font whose texture id is 0 once the window is open, though
        // measuring never touches the texture: these copies carry an id that is never drawn with.
        for (int i = 0; i < fonts.Length; i++) fonts[i].Texture = new Texture2D { Id = MeasureOnlyTextureId };
        int levels = FillMipChain(pixels, width, height);
        return new FontAtlas(fonts[..n], fonts[n..], outlines, chain, bytes, width, height, levels);
    }

    /// <summary>Bytes of a one-byte-a-pixel picture with all its halvings down to one pixel, sizes as the GPU expects them.</summary>
    internal static int MipChainBytes(int width, int height, out int levels)
    {
        int bytes = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += w * h;
            levels++;
            if (w == 1 && h == 1) return bytes;
        }
    }

    /// <summary>
    /// Writes each level after the first as the mean of its 2 x 2 parents (the last row or column of
    /// an odd size is left out, a side already one pixel long repeats); returns how many levels there are.
    /// </summary>
    internal static int FillMipChain(Span<byte> chain, int width, int height)
    {
        MipChainBytes(width, height, out int levels);
        int from = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int to = from + w * h;
            for (int y = 0; y < nh; y++)
            {
                int row0 = from + Math.Min(2 * y, h - 1) * w, row1 = from + Math.Min(2 * y + 1, h - 1) * w;
                int o = to + y * nw;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    chain[o + x] = (byte)((chain[row0 + x0] + chain[row0 + x1] + chain[row1 + x0] + chain[row1 + x1] + 2) >> 2);
                }
            }
            from = to;
            w = nw;
            h = nh;
        }
        return levels;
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

    /// <summary>What raylib's own font loading does, minus the upload: glyphs, then their packed picture.</summary>
    private static (Font, Image) Rasterise(byte[] data, int size, bool outlined, int[] codepoints)
    {
        int padding = GlyphPadding(size, outlined);
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding };
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            font.Glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return (font, default);
        Rectangle* recs = null;
        var picture = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, padding, 0);
        font.Recs = recs;
        if (picture.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(ref picture, PixelFormat.UncompressedGrayAlpha);
        return (font, picture);
    }

    /// <summary>Shelves, tallest first, right of the white patch on the first row.</summary>
    private static ((int X, int Y)[] Places, int Width, int Height) Layout((int Width, int Height)[] sizes)
    {
        int width = Math.Max(1024, sizes.Max(p => p.Width));
        var order = Enumerable.Range(0, sizes.Length).OrderByDescending(i => sizes[i].Height).ToArray();
        var places = new (int X, int Y)[sizes.Length];
        int x = WhitePatch, y = 0, shelf = WhitePatch;
        foreach (int i in order)
        {
            if (x + sizes[i].Width > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[i] = (x, y);
            x += sizes[i].Width;
            shelf = Math.Max(shelf, sizes[i].Height);
        }
        return (places, width, y + shelf);
    }

    /// <summary>The top-left part of a glyph picture its glyphs reach into, padding included.</summary>
    private static (int Width, int Height) UsedSize(Image picture, Font font)
    {
        int usedW = 1, usedH = 1;
        for (int g = 0; g < font.GlyphCount; g++)
        {
            var r = font.Recs[g];
            usedW = Math.Max(usedW, (int)MathF.Ceiling(r.X + r.Width) + font.GlyphPadding);
            usedH = Math.Max(usedH, (int)MathF.Ceiling(r.Y + r.Height) + font.GlyphPadding);
        }
        return (Math.Min(usedW, picture.Width), Math.Min(usedH, picture.Height));
    }

    /// <summary>The alpha of each grey-and-alpha pixel (raylib's glyphs are white: the grey is always full).</summary>
    private static void CopyInto(Span<byte> atlas, int atlasWidth, (int X, int Y) at, Image picture, (int Width, int Height) used)
    {
        var source = new ReadOnlySpan<byte>(picture.Data, picture.Width * picture.Height * 2);
        for (int row = 0; row < used.Height; row++)
        {
            var from = source.Slice(row * picture.Width * 2, used.Width * 2);
            var to = atlas.Slice((at.Y + row) * atlasWidth + at.X, used.Width);
            for (int x = 0; x < to.Length; x++) to[x] = from[2 * x + 1];
        }
    }

    /// <summary>
    /// Coverage bytes as white grey-and-alpha pixels (two bytes each), for a GPU copy that cannot
    /// be told to read one channel as alpha.
    /// </summary>
    internal static byte[] ToGreyAlpha(ReadOnlySpan<byte> coverage)
    {
        var pairs = new byte[coverage.Length * 2];
        for (int i = 0; i < coverage.Length; i++)
        {
            pairs[2 * i] = 255;
            pairs[2 * i + 1] = coverage[i];
        }
        return pairs;
    }

    /// <summary>
    /// The used part of a glyph picture grown by <paramref name="radius"/> pixels with a soft edge
    /// (the distance from each pixel to the nearest inked one, turned into cover), written into the
    /// atlas at <paramref name="at"/>. White like the glyphs, so the tint gives the colour.
    /// </summary>
    private static void GrowInto(Span<byte> atlas, int atlasWidth, (int X, int Y) at, Image picture, (int Width, int Height) used, int radius)
    {
        int w = used.Width, h = used.Height;
        var source = new ReadOnlySpan<byte>(picture.Data, picture.Width * picture.Height * 2);
        var distance = new double[w * h];
        const double Far = 1e20;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                distance[y * w + x] = source[(y * picture.Width + x) * 2 + 1] >= 128 ? 0.0 : Far;
        DistanceTransform.SquaredDistances(distance, w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float cover = Math.Clamp(radius + 0.5f - (float)Math.Sqrt(distance[y * w + x]), 0f, 1f);
                byte own = source[(y * picture.Width + x) * 2 + 1];
                atlas[(at.Y + y) * atlasWidth + at.X + x] = Math.Max(own, (byte)(cover * 255f + 0.5f));
            }
        }
    }

    private static int[] BuildCodepoints(bool latin1)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        if (latin1)
            for (int c = 160; c < 256; c++) list.Add(c);
        // A few signs game text likes to use.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2606 });
        return list.ToArray();
    }

    /// <summary>The smallest rasterised size at least <paramref name="pixelSize"/> (the largest above them all).</summary>
    public static int PickIndex(float pixelSize)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize) return i;
        return Sizes.Length - 1;
    }

    /// <summary>
    /// The size <paramref name="text"/> is drawn from: as <see cref="PickIndex(float)"/>, but text
    /// with a Latin-1 letter never from the largest size, which has only ASCII and the signs.
    /// </summary>
    public static int PickIndex(float pixelSize, ReadOnlySpan<char> text)
    {
        int index = PickIndex(pixelSize);
        if (index == Sizes.Length - 1 && text.IndexOfAnyInRange('\u0080', '\u00FF') >= 0) index--;
        return index;
    }

    /// <summary>Width and height in pixels of one line; null without a font (the caller falls back).</summary>
    public Vector2? Measure(ReadOnlySpan<char> text, float pixelSize, bool bold)
    {
        if (!HasFont) return null;
        var font = (bold ? Bold : Regular)[PickIndex(pixelSize, text)];
        // The scene is laid out on one thread and drawn on another, never both at once; the gate
        // keeps the shared buffer safe all the same.
        lock (_measureGate)
        {
            Encode(text, ref _utf8);
            fixed (byte* p = _utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, pixelSize, FontSet.Spacing);
        }
    }

    /// <summary>UTF-8 with a closing zero into <paramref name="buffer"/>, grown when short (rarely: no allocation per frame).</summary>
    public static void Encode(ReadOnlySpan<char> text, ref byte[] buffer)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (buffer.Length < need) buffer = new byte[Math.Max(need, buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
    }

    private static void Release(Font font, Image picture)
    {
        if (font.Glyphs != null) Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        if (font.Recs != null) Raylib.MemFree(font.Recs);
        if (picture.Data != null) Raylib.UnloadImage(picture);
    }

    /// <summary>Frees the glyph tables (the uploaded texture is <see cref="FontSet"/>'s).</summary>
    public void Dispose()
    {
        ReleasePixels();
        foreach (var f in Regular.Concat(Bold)) Release(f, default);
        // The outline copies share the glyph tables freed above; only their rectangles are theirs.
        foreach (var f in BoldOutline)
            if (f.Recs != null) Raylib.MemFree(f.Recs);
    }
}
