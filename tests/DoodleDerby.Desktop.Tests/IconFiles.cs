using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The icon files Windows and macOS read, written from the game's own drawing, and read back to
/// check them. Each reader parses the format on its own terms (directory, headers, offsets), so a
/// writer that lays a file out wrongly fails its check instead of agreeing with itself.
/// </summary>
internal static class IconFiles
{
    /// <summary>The sizes Explorer, the taskbar and the title bar pick from (256 for large icon views).</summary>
    public static readonly int[] WindowsSizes = { 16, 24, 32, 48, 64, 256 };

    /// <summary>
    /// Each .icns entry's type and its side in pixels; the @2x types are the Retina copies of the
    /// one half their size. Finder and the Dock take PNG data in all of them.
    /// </summary>
    public static readonly (string Type, int Size)[] MacEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    public static byte[] Png(byte[] rgba, int size)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// A Windows icon: the small sizes as 32-bit bitmaps (what every part of Windows reads), the
    /// large one as PNG (a 256 x 256 bitmap would be a quarter of a megabyte).
    /// </summary>
    public static byte[] Ico(Func<int, byte[]> draw)
    {
        var images = WindowsSizes.Select(size => size >= 256 ? Png(draw(size), size) : Bitmap(draw(size), size)).ToArray();
        using var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon, not cursor
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = WindowsSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        return stream.ToArray();
    }

    /// <summary>An icon bitmap: header, BGRA rows from the bottom, then the 1-bit transparency mask (also from the bottom).</summary>
    private static byte[] Bitmap(byte[] rgba, int size)
    {
        int maskRow = (size + 31) / 32 * 4;
        using var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write(40); // BITMAPINFOHEADER
        w.Write(size);
        w.Write(size * 2); // colour and mask, stacked
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0); // uncompressed
        w.Write(size * size * 4 + maskRow * size);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (int y = size - 1; y >= 0; y--)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                w.Write(rgba[i + 2]);
                w.Write(rgba[i + 1]);
                w.Write(rgba[i]);
                w.Write(rgba[i + 3]);
            }
        for (int y = size - 1; y >= 0; y--)
        {
            var row = new byte[maskRow];
            for (int x = 0; x < size; x++)
                if (rgba[(y * size + x) * 4 + 3] == 0) row[x / 8] |= (byte)(0x80 >> (x % 8));
            w.Write(row);
        }
        return stream.ToArray();
    }

    /// <summary>A macOS icon family: "icns", the file's length, then each entry's type, length and PNG data (lengths big-endian).</summary>
    public static byte[] Icns(Func<int, byte[]> draw)
    {
        var pngs = new Dictionary<int, byte[]>();
        var entries = MacEntries.Select(e => (e.Type, Data: pngs.TryGetValue(e.Size, out var made) ? made : pngs[e.Size] = Png(draw(e.Size), e.Size))).ToArray();
        int total = 8 + entries.Sum(e => 8 + e.Data.Length);
        var file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        int at = 8;
        foreach (var (type, data) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }
        return file;
    }

    /// <summary>Each picture of an .ico file with its size, as RGBA rows from the top.</summary>
    public static List<(int Width, int Height, byte[] Rgba)> ReadIco(byte[] file)
    {
        var span = file.AsSpan();
        if (BinaryPrimitives.ReadUInt16LittleEndian(span) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(span[2..]) != 1)
            throw new InvalidDataException("Not an icon file (reserved word and type 1 expected).");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        var pictures = new List<(int, int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            var entry = span.Slice(6 + 16 * i, 16);
            int width = entry[0] == 0 ? 256 : entry[0], height = entry[1] == 0 ? 256 : entry[1];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var data = file.AsSpan(offset, length);
            byte[] rgba;
            if (data[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
            {
                var png = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                if (png.Width != width || png.Height != height) throw new InvalidDataException($"Entry {i} says {width} x {height}, its PNG is {png.Width} x {png.Height}.");
                rgba = png.Data;
            }
            else
            {
                if (BinaryPrimitives.ReadInt32LittleEndian(data) != 40) throw new InvalidDataException($"Entry {i} is neither a PNG nor a bitmap.");
                int bw = BinaryPrimitives.ReadInt32LittleEndian(data[4..]), bh = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(data[14..]);
                if (bw != width || bh != height * 2 || bits != 32) throw new InvalidDataException($"Entry {i}: bitmap {bw} x {bh} at {bits} bits for a {width} x {height} entry.");
                int maskRow = (width + 31) / 32 * 4;
                if (40 + width * height * 4 + maskRow * height != length) throw new InvalidDataException($"Entry {i}'s length {length} does not hold its pixels and mask.");
                rgba = new byte[width * height * 4];
                for (int y = 0; y < height; y++)
                    for (int x = 0; x < width; x++)
                    {
                        int src = 40 + ((height - 1 - y) * width + x) * 4, dst = (y * width + x) * 4;
                        rgba[dst] = data[src + 2];
                        rgba[dst + 1] = data[src + 1];
                        rgba[dst + 2] = data[src];
                        rgba[dst + 3] = data[src + 3];
                        bool masked = (data[40 + width * height * 4 + (height - 1 - y) * maskRow + x / 8] & (0x80 >> (x % 8))) != 0;
                        if (masked != (rgba[dst + 3] == 0)) throw new InvalidDataException($"Entry {i}: the mask disagrees with the alpha at {x}, {y}.");
                    }
            }
            pictures.Add((width, height, rgba));
        }
        return pictures;
    }

    /// <summary>Each entry of an .icns file: its type and its picture.</summary>
    public static List<(string Type, int Width, int Height, byte[] Rgba)> ReadIcns(byte[] file)
    {
        if (file.Length < 8 || System.Text.Encoding.ASCII.GetString(file, 0, 4) != "icns")
            throw new InvalidDataException("Not an icns file.");
        if (BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4)) != file.Length)
            throw new InvalidDataException("The icns header's length is not the file's.");
        var entries = new List<(string, int, int, byte[])>();
        for (int at = 8; at < file.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(file, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 4));
            if (length < 8 || at + length > file.Length) throw new InvalidDataException($"Entry {type} runs past the file.");
            var png = ImageResult.FromMemory(file.AsSpan(at + 8, length - 8).ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            entries.Add((type, png.Width, png.Height, png.Data));
            at += length;
        }
        return entries;
    }
}
