/*
 * Runs the likeness tool in-process and checks its exit status, output lines and error lines. Run
 * turns both writers into arrays of trimmed lines, and Save encodes a texture as a PNG in a
 * temporary folder that Dispose deletes after the test. The tests compare an exported picture with
 * the catalogue's own rendering, score good, broken and missing paintings in one run, and try a
 * table of wrong arguments. The last test calls ToBoard directly on raw pixels, without the
 * command line.
 */
using System.Globalization;
using DoodleDerby.Album;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.Tools;

namespace DoodleDerby.Tests.Painting;

/// <summary>The likeness tool as a balancer runs it: its words on the output, its complaints on the error stream, its exit status.</summary>
public sealed class LikenessToolTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("likeness-tool-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Empty entries are dropped and ends trimmed, so a final newline or a carriage return adds
    /// nothing; tabs inside a line stay, and the scoring test splits on them.
    /// </summary>
    private static (int Status, string[] Output, string[] Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int status = LikenessTool.Run(args, output, errors);
        static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (status, Lines(output), Lines(errors));
    }

    private string Save(string name, Texture picture)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, DoodlePng.Encode(picture));
        return path;
    }

    [Fact]
    public void ListNamesEveryModelPictureAndExportWritesItAsTheBoardShowsIt()
    {
        var (status, output, errors) = Run("--list");
        Assert.Equal(0, status);
        Assert.Empty(errors);
        Assert.Equal(PictureCatalogue.CarrierNames, output);

        var file = Path.Combine(_dir, "rocket.png");
        (status, _, errors) = Run("--export", PictureCatalogue.Rocket, file);
        Assert.Equal(0, status);
        Assert.Empty(errors);
        var exported = DoodlePng.Decode(File.ReadAllBytes(file), file, out var problem);
        Assert.True(exported is not null, problem);
        var shown = PictureCatalogue.Design(PictureCatalogue.Rocket)!.RenderShow(PictureCatalogue.DefaultSide);
        Assert.Equal((shown.Width, shown.Height), (exported.Width, exported.Height));
        Assert.True(exported.RawData.SequenceEqual(shown.RawData), "the exported picture differs from the one the board shows");
    }

    [Fact]
    public void PaintingsOfAnySizeAreScoredInTurnAndAnUnreadableOneFailsTheRunAfterTheRest()
    {
        var design = PictureCatalogue.Design(PictureCatalogue.Whale)!;
        var board = Paintings.Copy(design);
        float expected = new LikenessMeter().Measure(board, LikenessModel.From(design));

        // The copy at an odd size on a transparent sheet whose hidden colour is black: read as
        // black, the sheet would be an inked board.
        var sheet = new Texture(300, 300);
        for (int y = 0; y < 300; y++)
            for (int x = 0; x < 300; x++)
            {
                // Samples at pixel centres: x = 0 reads 0.5 / 300 and x = 299 reads 299.5 / 300,
                // so both ends lie equally far inside the board.
                var c = board.GetPixelBilinear((x + 0.5f) / 300f, (y + 0.5f) / 300f);
                sheet.SetPixel(x, y, c.R > 0.9f ? new Color(0f, 0f, 0f, 0f) : c);
            }
        var copy = Save("copy.png", sheet);
        var large = Save("scribble.png", Paintings.Scribble(2).Copy()); // 512, scored as it is
        var broken = Path.Combine(_dir, "broken.png");
        // Only the first four bytes match the PNG signature, so the file exists but cannot be
        // decoded.
        File.WriteAllBytes(broken, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        var missing = Path.Combine(_dir, "missing.png");

        // The broken file stands between two good ones: a tool that stopped at the first failure
        // would print one score instead of two.
        var (status, output, errors) = Run(PictureCatalogue.Whale, copy, broken, large, missing);
        Assert.Equal(LikenessTool.UnreadablePainting, status);
        Assert.Equal(2, output.Length);
        var first = output[0].Split('\t');
        Assert.Equal(copy, first[0]);
        float likeness = float.Parse(first[1], CultureInfo.InvariantCulture);
        Assert.Matches(@"^\d\.\d{3}$", first[1]);
        // The expected value was measured on the board itself, while this copy was resampled to
        // 300 and stored as a PNG, so the scores need only agree within 0.08.
        Assert.InRange(likeness, expected - 0.08f, expected + 0.08f);
        Assert.Equal("3", first[2]);
        var second = output[1].Split('\t');
        Assert.Equal(large, second[0]);
        Assert.Equal("0", second[2]);
        Assert.Collection(errors, e => Assert.StartsWith(broken + ":", e), e => Assert.Equal(missing + ": no such file", e));
    }

    [Theory]
    [InlineData(new string[0], LikenessTool.BadUsage)]
    [InlineData(new[] { "--list", "extra" }, LikenessTool.BadUsage)]
    [InlineData(new[] { "--export", "Whale" }, LikenessTool.BadUsage)]
    [InlineData(new[] { "--frobnicate" }, LikenessTool.BadUsage)]
    [InlineData(new[] { "Whale" }, LikenessTool.BadUsage)]
    [InlineData(new[] { "Spaceship", "any.png" }, LikenessTool.BadUsage)]
    [InlineData(new[] { "--export", "Spaceship", "out.png" }, LikenessTool.BadUsage)]
    public void AskedForWhatItDoesNotDoItSaysSoAndScoresNothing(string[] args, int status)
    {
        var (actual, output, errors) = Run(args);
        Assert.Equal(status, actual);
        Assert.Empty(output);
        Assert.NotEmpty(errors);
    }

    [Fact]
    public void ALargerPictureKeepsItsThinLinesOnTheBoard()
    {
        const int side = 2048;
        var rgba = new byte[side * side * 4];
        Array.Fill(rgba, (byte)255);
        // One pixel wide, across the middle: a quarter of a board texel.
        for (int x = 100; x < side - 100; x++)
        {
            // Four bytes a pixel, rows from the top; the fourth byte keeps its 255, so the line is
            // opaque.
            int i = (1000 * side + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 20;
        }
        var board = LikenessTool.ToBoard(rgba, side, side, LikenessTool.BoardSide);
        // Row 1000 of 2048 from the top is board row 250 from the top, 261 from the bottom.
        int dark = 0;
        for (int x = 0; x < board.Width; x++)
            if (board.GetPixel(x, board.Height - 1 - 1000 * board.Height / side).R < 0.5f) dark++;
        // The line is 2048 - 200 = 1848 pixels long, or 462 texels of a 512 board, which is the
        // width less 50; the range allows 10 either way. Plain averaging would fail with a count
        // near 0: one row of 20 among three of 255 gives about 196, or 0.77, which is not below
        // 0.5.
        Assert.InRange(dark, board.Width - 60, board.Width - 40);
    }
}
