using System.Numerics;
using DoodleDerby.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// The shipped font on the GPU: the <see cref="FontAtlas"/> picture uploaded once with its mipmaps, and
/// raylib's flat shapes drawing from its white patch, so the interface changes texture only for
/// pictures (each change is a separate draw call, and on software GL a frame's interface paid more
/// for those than for its pixels). Each request is drawn from the smallest atlas at least as large
/// as the wanted size, scaled down (scaling up a small atlas is what makes text look blurry). Text
/// is encoded into one reused buffer, so drawing allocates nothing per frame.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private readonly FontAtlas _atlas;
    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly Font[] _boldOutline;
    private Texture2D _shared;
    private byte[] _utf8 = new byte[256];

    public const float Spacing = 0f;

    /// <summary>False when the font files were missing and raylib's built-in font stands in.</summary>
    public bool UsingShippedFont { get; }

    /// <summary>Uploads <paramref name="atlas"/>; needs the window. The atlas stays the fonts' glyph tables and is freed with this set.</summary>
    public FontSet(FontAtlas atlas, Log log)
    {
        _atlas = atlas;
        int n = FontAtlas.Sizes.Length;
        _regular = new Font[n];
        _bold = new Font[n];
        _boldOutline = new Font[FontAtlas.OutlineSizes];
        if (atlas.HasFont)
        {
            _shared = Upload(atlas, log);
            if (_shared.Id == 0) log.Warning("The font picture could not be uploaded; using raylib's built-in font.");
        }
        UsingShippedFont = _shared.Id != 0;
        if (!UsingShippedFont)
        {
            Array.Fill(_regular, Raylib.GetFontDefault());
            Array.Fill(_bold, Raylib.GetFontDefault());
            return;
        }
        atlas.ReleasePixels();
        // Mipmaps (made with the atlas) keep text that is drawn much smaller than its atlas (name tags seen from afar) smooth.
        Raylib.SetTextureFilter(_shared, TextureFilter.Trilinear);
        for (int i = 0; i < n; i++)
        {
            _regular[i] = atlas.Regular[i] with { Texture = _shared };
            _bold[i] = atlas.Bold[i] with { Texture = _shared };
        }
        for (int i = 0; i < _boldOutline.Length; i++) _boldOutline[i] = atlas.BoldOutline[i] with { Texture = _shared };
        // The middle of the white patch: never near a glyph, even in the smaller mipmaps' reach.
        const float patch = FontAtlas.WhitePatch;
        Raylib.SetShapesTexture(_shared, new Rectangle(patch / 2f - 1f, patch / 2f - 1f, 2f, 2f));
    }

    /// <summary>
    /// The atlas as one channel read as white with that coverage for alpha: half the bytes of a
    /// grey-and-alpha copy to send, on the main thread, while the player waits for the first frame,
    /// and half the driver's memory. Where the driver's channel swizzle cannot be reached, the
    /// grey-and-alpha copy it stands for goes up instead, looking the same.
    /// </summary>
    private static Texture2D Upload(FontAtlas atlas, Log log)
    {
        var swizzle = GlSwizzle.Find();
        if (swizzle is null) log.Info("Font picture: the GL channel swizzle was not found; sent as grey and alpha.");
        ReadOnlySpan<byte> pixels = swizzle is null ? FontAtlas.ToGreyAlpha(atlas.Pixels) : atlas.Pixels;
        var format = swizzle is null ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedGrayscale;
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.MipLevels, Format = format };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // raylib reads a one-channel picture as grey (opaque); these pixels are white, the channel their alpha.
        if (texture.Id != 0 && swizzle is { } s) s.WhiteWithAlpha(texture.Id);
        return texture;
    }

    private Font Pick(float pixelSize, bool bold, ReadOnlySpan<char> text) => (bold ? _bold : _regular)[FontAtlas.PickIndex(pixelSize, text)];

    /// <summary>Whether <see cref="DrawOutline"/> can draw this weight (bold, with the shipped font); else offset copies do.</summary>
    public bool HasOutline(bool bold) => bold && UsingShippedFont;

    /// <summary>
    /// The outline of <paramref name="text"/> alone, a twelfth of the size wide, in one pass (draw
    /// the text over it). Turned by <paramref name="degrees"/> about its top-left corner like
    /// <see cref="DrawRotated"/>.
    /// </summary>
    public void DrawOutline(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, float degrees, RColor color, bool bold = false)
    {
        if (!HasOutline(bold) || text.IsEmpty || !(pixelSize > 0f) || !float.IsFinite(pixelSize) || color.A == 0) return;
        var font = _boldOutline[FontAtlas.PickOutlineIndex(pixelSize)];
        Encode(text);
        fixed (byte* p = _utf8)
        {
            if (degrees == 0f || !float.IsFinite(degrees))
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), pixelSize, Spacing, color);
            else
                Raylib.DrawTextPro(font, (sbyte*)p, topLeft, Vector2.Zero, degrees, pixelSize, Spacing, color);
        }
    }

    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="pixelSize"/>.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float pixelSize, bool bold = false)
    {
        if (text.IsEmpty || !(pixelSize > 0f) || !float.IsFinite(pixelSize)) return new Vector2(0f, float.IsFinite(pixelSize) ? Math.Max(pixelSize, 0f) : 0f);
        var font = Pick(pixelSize, bold, text);
        Encode(text);
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, pixelSize, Spacing);
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, RColor color, bool bold = false)
    {
        if (text.IsEmpty || !(pixelSize > 0f) || !float.IsFinite(pixelSize) || color.A == 0) return;
        var font = Pick(pixelSize, bold, text);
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
        var font = Pick(pixelSize, bold, text);
        Encode(text);
        fixed (byte* p = _utf8) Raylib.DrawTextPro(font, (sbyte*)p, topLeft, Vector2.Zero, degrees, pixelSize, Spacing, color);
    }

    // raylib's own gap between lines, which its text drawing leaves below a line break.
    private const float LineSpacing = 2f;

    /// <summary>
    /// <paramref name="text"/> as glyph quads in <paramref name="batch"/>, where raylib would draw it
    /// (<see cref="DrawRotated"/>, or <see cref="DrawOutline"/> when <paramref name="outline"/>):
    /// the same glyphs, places and rounding, so the interface's labels share a run with their
    /// panels instead of costing a change of program each.
    /// </summary>
    public void Lay(ShapeBatch batch, ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, float degrees, RColor color, bool bold, bool outline = false)
    {
        if (text.IsEmpty || !(pixelSize > 0f) || !float.IsFinite(pixelSize) || color.A == 0) return;
        if (outline && !HasOutline(bold)) return;
        var font = outline ? _boldOutline[FontAtlas.PickOutlineIndex(pixelSize)] : Pick(pixelSize, bold, text);
        if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
        if (font.Texture.Id == 0 || font.GlyphCount <= 0 || font.BaseSize <= 0) return;
        bool turned = degrees != 0f && float.IsFinite(degrees);
        // Level text on whole pixels keeps the glyph edges from smearing between texels; turned
        // text turns about its own corner.
        var origin = turned ? Vector2.Zero : new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        if (turned)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(topLeft.X, topLeft.Y, 0f);
            Rlgl.Rotatef(degrees, 0f, 0f, 1f);
        }
        var transform = Rlgl.GetMatrixTransform();
        float scale = pixelSize / font.BaseSize;
        float padding = font.GlyphPadding;
        float texW = Math.Max(font.Texture.Width, 1), texH = Math.Max(font.Texture.Height, 1);
        float x = 0f, y = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            int codepoint = rune.Value;
            if (codepoint == '\n')
            {
                y += pixelSize + LineSpacing;
                x = 0f;
                continue;
            }
            int index = Raylib.GetGlyphIndex(font, codepoint);
            if (index < 0 || index >= font.GlyphCount) index = 0;
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                var at = new Vector2(origin.X + x + (glyph.OffsetX - padding) * scale, origin.Y + y + (glyph.OffsetY - padding) * scale);
                var size = new Vector2((rec.Width + 2f * padding) * scale, (rec.Height + 2f * padding) * scale);
                var uv = new Vector4((rec.X - padding) / texW, (rec.Y - padding) / texH,
                    (rec.X + rec.Width + padding) / texW, (rec.Y + rec.Height + padding) / texH);
                batch.AddGlyph(font.Texture.Id, at, size, uv, color, transform);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale) + Spacing;
        }
        if (turned) Rlgl.PopMatrix();
    }

    private void Encode(ReadOnlySpan<char> text) => FontAtlas.Encode(text, ref _utf8);

    public void Dispose()
    {
        if (_shared.Id != 0)
        {
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadTexture(_shared);
            _shared = default;
        }
        _atlas.Dispose();
    }
}
