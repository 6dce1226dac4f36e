using System.Buffers.Binary;
using System.IO.Compression;
using DoodleDerby.Platform;
using StbImageSharp;

namespace DoodleDerby.Album;

/// <summary>
/// Album pictures as PNG files: what any image viewer opens, and small for a doodle on white
/// (about 4 KB for a 256 x 256 board).
/// <para>The writer is our own, about a millisecond a board: every row "Up"-filtered (a doodle's
/// rows mostly repeat the one above) and deflated by the runtime. The stb port we tried took 8 to
/// 10 ms trying every filter on every row, and keeps its options in process-wide statics, which a
/// worker thread must not touch while a game sets them. Reading goes through StbImageSharp.</para>
/// </summary>
public static class DoodlePng
{
    /// <summary>Largest side an album picture may have; anything bigger is not one of ours.</summary>
    public const int MaxSide = 1024;

    /// <summary>
    /// The longest file read as a page's picture: the largest picture stored with no compression
    /// at all is 4 MB and a bit. A longer file is not one of ours and is never read into memory.
    /// </summary>
    public const int MaxFileBytes = 6 << 20;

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
        int stride = w * 4;
        var filtered = new byte[(stride + 1) * h];
        for (int y = 0; y < h; y++)
        {
            int o = y * (stride + 1);
            filtered[o] = 2; // Up: each byte minus the one above it (row 0 has none, so stays as it is)
            var row = rgba.AsSpan(y * stride, stride);
            if (y == 0)
            {
                row.CopyTo(filtered.AsSpan(o + 1));
                continue;
            }
            var above = rgba.AsSpan((y - 1) * stride, stride);
            for (int i = 0; i < stride; i++) filtered[o + 1 + i] = (byte)(row[i] - above[i]);
        }
        byte[] deflated;
        using (var packed = new MemoryStream())
        {
            using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) zlib.Write(filtered);
            deflated = packed.ToArray();
        }

        using var png = new MemoryStream(deflated.Length + 64);
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filters, not interlaced
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, deflated);
        Chunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void Chunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    /// <summary>The CRC-32 every PNG chunk ends with (the reflected 0xEDB88320 polynomial).</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        private static uint[] Build()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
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
