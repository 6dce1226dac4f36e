using System.Numerics;
using DoodleDerby.Desktop.Drawing;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The interface's shapes and glyphs are drawn in runs of two draws, shapes first. Whatever the
/// runs, the screen must come out as drawing every quad in its own order would leave it: painted
/// here on a grid of cells, each quad an opaque box of its own number.
/// </summary>
public class LayerRunTests
{
    public readonly record struct Quad(bool Glyph, Vector4 Box, bool Known = true);

    /// <summary>What the batch does with the quads, as ShapeBatch queues and draws them; the number of draws made.</summary>
    private static int PaintInRuns(IReadOnlyList<Quad> quads, int[,] grid)
    {
        var run = new LayerRun();
        var shapes = new List<int>();
        var glyphs = new List<int>();
        int draws = 0;
        void Flush()
        {
            run.Clear();
            if (shapes.Count > 0) draws++;
            if (glyphs.Count > 0) draws++;
            foreach (int i in shapes.Concat(glyphs)) Paint(grid, quads[i], i + 1);
            shapes.Clear();
            glyphs.Clear();
        }
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            if (q.Glyph)
            {
                run.AddGlyph(q.Box, q.Known);
                glyphs.Add(i);
            }
            else
            {
                if (!run.ShapeFits(q.Box, q.Known)) Flush();
                shapes.Add(i);
            }
        }
        Flush();
        return draws;
    }

    private static int[,] PaintInOrder(IReadOnlyList<Quad> quads)
    {
        var grid = new int[Size, Size];
        for (int i = 0; i < quads.Count; i++) Paint(grid, quads[i], i + 1);
        return grid;
    }

    private const int Size = 24;

    // An unknown area is painted whole: it could lie anywhere. Off the grid is off the screen.
    private static void Paint(int[,] grid, Quad q, int value)
    {
        var b = q.Known ? q.Box : new Vector4(0, 0, Size, Size);
        for (int x = Math.Max(0, (int)b.X); x < Math.Min(Size, (int)b.Z); x++)
            for (int y = Math.Max(0, (int)b.Y); y < Math.Min(Size, (int)b.W); y++)
                grid[x, y] = value;
    }

    private static Vector4 Box(float x, float y, float w, float h) => new(x, y, x + w, y + h);

    private static void AssertSamePicture(IReadOnlyList<Quad> quads, out int draws)
    {
        var expected = PaintInOrder(quads);
        var actual = new int[Size, Size];
        draws = PaintInRuns(quads, actual);
        Assert.Equal(expected, actual);
    }

    public static TheoryData<string, Quad[], int> Screens => new()
    {
        // Three panels with their labels, apart: one run, two draws.
        {
            "labels on their own panels",
            new[]
            {
                new Quad(false, Box(0, 0, 6, 3)), new Quad(true, Box(1, 1, 2, 1)), new Quad(true, Box(3, 1, 2, 1)),
                new Quad(false, Box(10, 0, 6, 3)), new Quad(true, Box(11, 1, 4, 1)),
                new Quad(false, Box(0, 10, 8, 8)), new Quad(true, Box(2, 13, 4, 2)),
            },
            2
        },
        // A bubble drawn over a button's caption must not slip under it.
        {
            "a panel over an earlier label",
            new[] { new Quad(false, Box(0, 0, 8, 8)), new Quad(true, Box(2, 2, 4, 2)), new Quad(false, Box(4, 1, 10, 6)), new Quad(true, Box(6, 3, 4, 1)) },
            4
        },
        // A word's glyphs are tested as one box round them; a shape clear of it still joins the run.
        {
            "a word, then shapes beside and across it",
            new[]
            {
                new Quad(true, Box(2, 2, 2, 2)), new Quad(true, Box(3.5f, 2, 2, 2)), new Quad(true, Box(5, 2, 2, 2)),
                new Quad(false, Box(10, 10, 3, 3)), new Quad(false, Box(4, 3, 1, 4)),
            },
            3
        },
        // Behind the eye, a glyph's place on screen is unknown: any shape after it waits.
        {
            "a glyph of unknown place",
            new[] { new Quad(true, Box(0, 0, 1, 1), Known: false), new Quad(false, Box(20, 20, 2, 2)) },
            2
        },
        {
            "a shape of unknown place after a glyph",
            new[] { new Quad(true, Box(0, 0, 1, 1)), new Quad(false, Box(20, 20, 2, 2), Known: false) },
            2
        },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void RunsPaintWhatTheOrderPaints(string screen, Quad[] quads, int expectedDraws)
    {
        AssertSamePicture(quads, out int draws);
        Assert.True(expectedDraws == draws, $"{screen}: {draws} draws, expected {expectedDraws}");
    }

    [Fact]
    public void RandomScreensPaintWhatTheOrderPaints()
    {
        var random = new Random(20261225);
        for (int screen = 0; screen < 400; screen++)
        {
            var quads = new List<Quad>();
            int n = random.Next(1, 30);
            while (quads.Count < n)
            {
                if (random.Next(3) == 0)
                {
                    // A word: glyphs side by side on one line, some overlapping their neighbours.
                    float x = random.Next(Size - 6), y = random.Next(Size - 2);
                    for (int g = random.Next(1, 5); g > 0; g--, x += random.Next(1, 3))
                        quads.Add(new Quad(true, Box(x, y, 2, 2)));
                }
                else
                {
                    bool glyph = random.Next(4) == 0;
                    float w = random.Next(1, 10), h = random.Next(1, 10);
                    quads.Add(new Quad(glyph, Box(random.Next(Size - (int)w), random.Next(Size - (int)h), w, h), Known: random.Next(40) != 0));
                }
            }
            AssertSamePicture(quads, out _);
        }
    }

    [Fact]
    public void ScreenBoundsAreKnownOnlyInFrontOfTheEye()
    {
        var flat = new[] { new Vector3(-0.5f, -0.25f, 0f), new Vector3(0.5f, -0.25f, 0f), new Vector3(0.5f, 0.75f, 0f), new Vector3(-0.5f, 0.75f, 0f) };
        var (bounds, known) = LayerRun.ScreenBounds(flat, Matrix4x4.Identity);
        Assert.True(known);
        Assert.Equal(new Vector4(-0.5f, -0.25f, 0.5f, 0.75f), bounds);

        // A perspective that puts one corner behind the eye (w <= 0): no bounds to trust.
        var perspective = Matrix4x4.CreatePerspectiveFieldOfView(1f, 1f, 0.1f, 100f);
        var straddling = new[] { new Vector3(0f, 0f, -5f), new Vector3(1f, 0f, -5f), new Vector3(1f, 0f, 5f), new Vector3(0f, 0f, 5f) };
        Assert.False(LayerRun.ScreenBounds(straddling, perspective).Known);

        var nan = new[] { new Vector3(float.NaN, 0f, 0f), Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.False(LayerRun.ScreenBounds(nan, Matrix4x4.Identity).Known);
    }
}
