using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>Byte layout of a texture's pixels.</summary>
public enum TextureFormat
{
    /// <summary>8-bit red, green, blue; no alpha (reads back as 1).</summary>
    RGB24,
    /// <summary>8-bit red, green, blue, alpha.</summary>
    RGBA32,
    /// <summary>8-bit alpha, red, green, blue.</summary>
    ARGB32,
}

public enum FilterMode { Point, Bilinear }

/// <summary>An integer rectangle of pixels: X, Y of its lower-left pixel (rows counted from the bottom).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
}

/// <summary>
/// A picture held on the CPU. Pixels are stored row by row with row 0 the BOTTOM row, as texture
/// coordinates run (v = 0 at the bottom): GetPixel(x, 0) is the lower-left corner. A host whose
/// images start at the top flips rows when it uploads. Reads and writes take RGBA floats; storage
/// is 8 bits a channel (<see cref="Color.ToByte"/>, rounded half up). Writes change the CPU copy
/// only; <see cref="Apply"/> bumps <see cref="Version"/>, which is what tells the host to re-upload.
/// </summary>
public sealed class Texture
{
    /// <summary>Largest side we allocate; beyond it a request is refused like a zero size.</summary>
    public const int MaxSize = 8192;

    private byte[] _data;

    /// <summary>
    /// Makes a texture filled with transparent black (opaque black for RGB24). A width or height
    /// below 1 or above <see cref="MaxSize"/> is an error: it is written to <paramref name="log"/>
    /// and the texture becomes 1 x 1 with <see cref="IsValid"/> false, so the caller keeps running.
    /// </summary>
    public Texture(int width, int height, TextureFormat format = TextureFormat.RGBA32, Log? log = null, string name = "Texture")
    {
        Name = name;
        Format = format;
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            log?.Error($"Texture '{name}': invalid size {width} x {height} (allowed 1..{MaxSize}); made 1 x 1 instead.");
            width = 1;
            height = 1;
            IsValid = false;
        }
        else
        {
            IsValid = true;
        }
        Width = width;
        Height = height;
        BytesPerPixel = format == TextureFormat.RGB24 ? 3 : 4;
        _data = new byte[width * height * BytesPerPixel];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public int BytesPerPixel { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>False when the requested size was refused and this is a 1 x 1 stand-in.</summary>
    public bool IsValid { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the host re-uploads when it differs from what it drew last.</summary>
    public int Version { get; private set; }

    public bool HasAlpha => Format != TextureFormat.RGB24;

    /// <summary>The stored bytes, bottom row first, in <see cref="Format"/> order. Call <see cref="Apply"/> after writing.</summary>
    public Span<byte> RawData => _data;

    /// <summary>Publishes the CPU pixels to the host.</summary>
    public void Apply() => Version++;

    /// <summary>Pixel (x, y), y counted from the bottom row. Coordinates outside clamp to the edge.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Read((y * Width + x) * BytesPerPixel);
    }

    /// <summary>Writes pixel (x, y), y counted from the bottom row. Writes outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Write((y * Width + x) * BytesPerPixel, color);
    }

    /// <summary>Bilinear sample at uv (0..1, v up), pixel centres at (i + 0.5) / size; clamps at the edges.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (!float.IsFinite(u)) u = 0f;
        if (!float.IsFinite(v)) v = 0f;
        float fx = u * Width - 0.5f;
        float fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        GetPixels(result);
        return result;
    }

    /// <summary>All pixels into <paramref name="destination"/> (bottom row first) without allocating.</summary>
    public void GetPixels(Span<Color> destination)
    {
        int n = Math.Min(destination.Length, Width * Height);
        for (int i = 0; i < n; i++) destination[i] = Read(i * BytesPerPixel);
    }

    /// <summary>A block of pixels, bottom row first; parts outside the texture read clamped to the edge.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        if (blockWidth <= 0 || blockHeight <= 0) return Array.Empty<Color>();
        var result = new Color[blockWidth * blockHeight];
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                result[j * blockWidth + i] = GetPixel(x + i, y + j);
        return result;
    }

    /// <summary>Writes every pixel; false (and nothing written) when the count does not match.</summary>
    public bool SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height) return false;
        for (int i = 0; i < colors.Length; i++) Write(i * BytesPerPixel, colors[i]);
        return true;
    }

    /// <summary>Writes a block, bottom row first; parts outside the texture are skipped.</summary>
    public bool SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> colors)
    {
        if (blockWidth <= 0 || blockHeight <= 0 || colors.Length != blockWidth * blockHeight) return false;
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                SetPixel(x + i, y + j, colors[j * blockWidth + i]);
        return true;
    }

    /// <summary>Sets every pixel to <paramref name="color"/>.</summary>
    public void Fill(Color color)
    {
        if (_data.Length == 0) return;
        Write(0, color);
        var first = _data.AsSpan(0, BytesPerPixel);
        for (int o = BytesPerPixel; o < _data.Length; o += BytesPerPixel) first.CopyTo(_data.AsSpan(o, BytesPerPixel));
    }

    /// <summary>
    /// A new, independent texture with the same pixels (converted when <paramref name="format"/>
    /// differs; alpha becomes 1 in RGB24), already applied.
    /// </summary>
    public Texture Copy(TextureFormat? format = null, string? name = null)
    {
        var f = format ?? Format;
        var copy = new Texture(Width, Height, f, null, name ?? Name) { FilterMode = FilterMode };
        if (f == Format)
        {
            _data.AsSpan().CopyTo(copy._data);
        }
        else
        {
            int n = Width * Height;
            for (int i = 0; i < n; i++) copy.Write(i * copy.BytesPerPixel, Read(i * BytesPerPixel));
        }
        copy.Apply();
        return copy;
    }

    /// <summary>Copies pixels from <paramref name="source"/> of the same size (any format); false otherwise.</summary>
    public bool CopyPixelsFrom(Texture source)
    {
        if (source.Width != Width || source.Height != Height) return false;
        if (source.Format == Format)
        {
            source._data.AsSpan().CopyTo(_data);
            return true;
        }
        int n = Width * Height;
        for (int i = 0; i < n; i++) Write(i * BytesPerPixel, source.Read(i * source.BytesPerPixel));
        return true;
    }

    internal Color Read(int o) => Decode(_data, o, Format);

    /// <summary>The pixel at byte <paramref name="o"/> of bytes laid out as <paramref name="format"/> (a copy of a texture's, say).</summary>
    internal static Color Decode(ReadOnlySpan<byte> data, int o, TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => new Color(data[o] / 255f, data[o + 1] / 255f, data[o + 2] / 255f, 1f),
        TextureFormat.RGBA32 => new Color(data[o] / 255f, data[o + 1] / 255f, data[o + 2] / 255f, data[o + 3] / 255f),
        _ => new Color(data[o + 1] / 255f, data[o + 2] / 255f, data[o + 3] / 255f, data[o] / 255f),
    };

    internal void Write(int o, Color c)
    {
        switch (Format)
        {
            case TextureFormat.RGB24:
                _data[o] = Channel(c.R);
                _data[o + 1] = Channel(c.G);
                _data[o + 2] = Channel(c.B);
                break;
            case TextureFormat.RGBA32:
                _data[o] = Channel(c.R);
                _data[o + 1] = Channel(c.G);
                _data[o + 2] = Channel(c.B);
                _data[o + 3] = Channel(c.A);
                break;
            default:
                _data[o] = Channel(c.A);
                _data[o + 1] = Channel(c.R);
                _data[o + 2] = Channel(c.G);
                _data[o + 3] = Channel(c.B);
                break;
        }
    }

    // NaN would otherwise depend on how the runtime converts it to an integer.
    private static byte Channel(float v) => float.IsNaN(v) ? (byte)0 : Color.ToByte(v);

    public override string ToString() => $"Texture '{Name}' {Width} x {Height} {Format}";
}
