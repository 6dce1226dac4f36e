using System.Globalization;
using DoodleDerby.Album;
using DoodleDerby.Content;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using StbImageSharp;

namespace DoodleDerby.Tools;

/// <summary>
/// The likeness tool: lists the model pictures, exports one as the board shows it, and scores
/// PNG paintings against one the way the game scores a painting at the fight button.
/// </summary>
public static class LikenessTool
{
    public const int Ok = 0;

    /// <summary>A painting could not be read; the others were still scored.</summary>
    public const int UnreadablePainting = 1;

    /// <summary>The command line asked for nothing this tool does (or a picture it does not know).</summary>
    public const int BadUsage = 2;

    /// <summary>Side of the board paintings are scored on: the game's own paint board.</summary>
    public const int BoardSide = BoardContent.PaintResolution;

    /// <summary>Largest side of a painting read; anything bigger is not a painting.</summary>
    public const int MaxSide = Texture.MaxSize;

    private const string Usage =
        "usage: --list | --export NAME OUT.png | NAME PAINTING.png [PAINTING.png...]\n" +
        "  scores print as PATH<TAB>LIKENESS<TAB>STARS, likeness 0..1, stars 0..3";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count == 0 || args[0] is "--help" or "-h")
        {
            (args.Count == 0 ? errors : output).WriteLine(Usage);
            return args.Count == 0 ? BadUsage : Ok;
        }
        if (args[0] == "--list")
        {
            if (args.Count != 1) return Fail(errors, "--list takes nothing more");
            foreach (var name in PictureCatalogue.CarrierNames) output.WriteLine(name);
            return Ok;
        }
        if (args[0] == "--export")
        {
            if (args.Count != 3) return Fail(errors, "--export takes a picture name and a file to write");
            return Export(args[1], args[2], output, errors);
        }
        if (args[0].StartsWith('-')) return Fail(errors, $"unknown option {args[0]}");
        if (args.Count < 2) return Fail(errors, "name a picture and at least one painting");
        return Score(args[0], args.Skip(1).ToList(), output, errors);
    }

    private static int Fail(TextWriter errors, string why)
    {
        errors.WriteLine($"likeness: {why}");
        errors.WriteLine(Usage);
        return BadUsage;
    }

    private static PictureDesign? Find(string name, TextWriter errors)
    {
        var design = PictureCatalogue.Design(name);
        if (design is null) errors.WriteLine($"likeness: no model picture named '{name}'; --list names them");
        return design;
    }

    private static int Export(string name, string path, TextWriter output, TextWriter errors)
    {
        if (Find(name, errors) is not { } design) return BadUsage;
        var picture = design.RenderShow(PictureCatalogue.DefaultSide);
        try
        {
            File.WriteAllBytes(path, DoodlePng.Encode(picture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"likeness: cannot write {path}: {ex.Message}");
            return UnreadablePainting;
        }
        output.WriteLine(path);
        return Ok;
    }

    private static int Score(string name, IReadOnlyList<string> paths, TextWriter output, TextWriter errors)
    {
        if (Find(name, errors) is not { } design) return BadUsage;
        var model = LikenessModel.From(design);
        var meter = new LikenessMeter();
        int status = Ok;
        foreach (var path in paths)
        {
            var board = Read(path, out var problem);
            if (board is null)
            {
                errors.WriteLine($"{path}: {problem}");
                status = UnreadablePainting;
                continue;
            }
            float likeness = meter.Measure(board, model);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}\t{likeness:F3}\t{LikenessStars.For(likeness)}"));
        }
        return status;
    }

    private static Texture? Read(string path, out string problem)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : $"cannot be read ({ex.Message})";
            return null;
        }
        ImageResult image;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is null)
            {
                problem = "not a readable picture";
                return null;
            }
            if (info.Value.Width > MaxSide || info.Value.Height > MaxSide)
            {
                problem = $"{info.Value.Width} x {info.Value.Height} is larger than a painting can be ({MaxSide} a side)";
                return null;
            }
            image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            problem = $"not a readable picture ({ex.Message})";
            return null;
        }
        problem = "";
        return ToBoard(image.Data, image.Width, image.Height, BoardSide);
    }

    /// <summary>
    /// An RGBA picture (top row first) as the paint board would hold it, <paramref name="side"/>
    /// texels a side: seen over the board's white, so a transparent pixel is white paper. A
    /// larger picture keeps the darkest pixel of each texel's patch, so a line thinner than a
    /// texel still shows; a smaller one is enlarged pixel by pixel.
    /// </summary>
    public static Texture ToBoard(ReadOnlySpan<byte> rgba, int width, int height, int side)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not hold a {width} x {height} RGBA picture", nameof(rgba));
        var board = new Texture(side, side, TextureFormat.RGBA32, name: "scored painting");
        var texels = board.RawData;
        for (int by = 0; by < side; by++)
        {
            int y0 = by * height / side, y1 = Math.Max(y0 + 1, (by + 1) * height / side);
            // Board rows run bottom-up.
            int row = (side - 1 - by) * side * 4;
            for (int bx = 0; bx < side; bx++)
            {
                int x0 = bx * width / side, x1 = Math.Max(x0 + 1, (bx + 1) * width / side);
                byte r = 255, g = 255, b = 255;
                int darkest = 256;
                for (int y = y0; y < y1; y++)
                {
                    for (int x = x0; x < x1; x++)
                    {
                        int i = (y * width + x) * 4;
                        int a = rgba[i + 3];
                        byte pr = OverWhite(rgba[i], a), pg = OverWhite(rgba[i + 1], a), pb = OverWhite(rgba[i + 2], a);
                        int dark = Math.Min(pr, Math.Min(pg, pb));
                        if (dark >= darkest) continue;
                        darkest = dark;
                        (r, g, b) = (pr, pg, pb);
                    }
                }
                int o = row + bx * 4;
                texels[o] = r;
                texels[o + 1] = g;
                texels[o + 2] = b;
                texels[o + 3] = 255;
            }
        }
        board.Apply();
        return board;
    }

    private static byte OverWhite(byte channel, int alpha) => (byte)((channel * alpha + 255 * (255 - alpha) + 127) / 255);
}
