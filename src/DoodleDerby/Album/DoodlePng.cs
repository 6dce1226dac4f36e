using DoodleDerby.Platform;
using StbImageSharp;
using StbImageWriteSharp;

namespace DoodleDerby.Album;

/// <summary>Album pictures as PNG files: what any image viewer opens, and small for a doodle on white.</summary>
public static class DoodlePng
{
    /// <summary>Largest side an album picture may have; anything bigger is not one of ours.</summary>
    public const int MaxSide = 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture as PNG bytes, RGBA, top row first as image files have it.</summary>
    public static byte[] Encode(Texture picture)
    {
        int w = picture.Width, h = picture.Height;
        var rgba = new byte[w * h * 4];
        if (picture.Format == TextureFormat.RGBA32)
        {
            ReadOnlySpan<byte> raw = picture.RawData;
            for (int y = 0; y < h; y++) raw.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(rgba.AsSpan(y * w * 4, w * 4));
            return ToPng(rgba, w, h);
        }
        var row = new Color[w];
        for (int y = 0; y < h; y++)
        {
            // Our textures keep the bottom row first.
            int src = h - 1 - y;
            for (int x = 0; x < w; x++) row[x] = picture.GetPixel(x, src);
            int o = y * w * 4;
            for (int x = 0; x < w; x++, o += 4)
            {
                rgba[o] = Color.ToByte(row[x].R);
                rgba[o + 1] = Color.ToByte(row[x].G);
                rgba[o + 2] = Color.ToByte(row[x].B);
                rgba[o + 3] = Color.ToByte(row[x].A);
            }
        }
        return ToPng(rgba, w, h);
    }

    private static byte[] ToPng(byte[] rgba, int w, int h)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>The width and height a PNG's header gives, without decoding it; false for anything that is not a PNG.</summary>
    public static bool ReadSize(byte[] png, out int width, out int height)
    {
        width = height = 0;
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature)) return false;
        try
        {
            using var stream = new MemoryStream(png, writable: false);
            if (ImageInfo.FromStream(stream) is not { } info || info.Width < 1 || info.Height < 1) return false;
            width = info.Width;
            height = info.Height;
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>
    /// The picture in <paramref name="png"/>, or null with <paramref name="problem"/> saying why:
    /// not a PNG, cut short, or of a size no album picture has.
    /// </summary>
    public static Texture? Decode(byte[] png, string name, out string problem)
    {
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            problem = "it is not a PNG picture";
            return null;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            // The decoder reports a damaged file by throwing whatever its C original would have crashed on.
            problem = $"it cannot be decoded ({ex.Message})";
            return null;
        }
        if (image is null || image.Width < 1 || image.Height < 1 || image.Width > MaxSide || image.Height > MaxSide
            || image.Data is null || image.Data.Length < image.Width * image.Height * 4)
        {
            problem = "its size is not that of an album picture";
            return null;
        }
        int w = image.Width, h = image.Height;
        var texture = new Texture(w, h, TextureFormat.RGBA32, null, name);
        var bytes = texture.RawData;
        for (int y = 0; y < h; y++)
            image.Data.AsSpan((h - 1 - y) * w * 4, w * 4).CopyTo(bytes.Slice(y * w * 4, w * 4));
        texture.Apply();
        problem = "";
        return texture;
    }
}
