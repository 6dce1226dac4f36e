/*
 * Checks the in-place squared distance transform against a brute-force search. A grid starts with
 * 0 at seed cells and a huge value elsewhere, and after the call a cell holds its squared distance
 * to the nearest seed. Grids without seeds and bad sizes are covered too.
 */
namespace DoodleDerby.Platform.Tests.Painting;

public class DistanceTransformTests
{
    /// <summary>
    /// Marks a cell that has no seed; it must exceed any squared distance a grid here can hold.
    /// </summary>
    private const double Far = 1e20;

    [Theory]
    // Shapes of grid and how many seed cells: one seed, a corner seed, thin grids, many seeds.
    [InlineData(1, 1, 1)]
    [InlineData(9, 7, 1)]
    [InlineData(16, 1, 2)]
    [InlineData(1, 13, 2)]
    [InlineData(24, 17, 5)]
    [InlineData(31, 29, 40)]
    public void EveryCellGetsItsSquaredDistanceToTheNearestSeed(int width, int height, int seeds)
    {
        // Seeding from the size gives a case the same cells on every run with the same runtime.
        var random = new Random(width * 100 + height);
        var grid = Enumerable.Repeat(Far, width * height).ToArray();
        var seedCells = new List<(int X, int Y)>();
        for (int i = 0; i < seeds; i++)
        {
            int x = random.Next(width), y = random.Next(height);
            // Row-major index. Two seeds may fall on one cell, which changes neither the grid nor
            // the minimum.
            grid[y * width + x] = 0;
            seedCells.Add((x, y));
        }

        DistanceTransform.SquaredDistances(grid, width, height);

        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // For example, a seed at (3, 1) gives cell (0, 5) the value 9 + 16 = 25.
                double expected = seedCells.Min(s => (double)(s.X - x) * (s.X - x) + (double)(s.Y - y) * (s.Y - y));
                Assert.Equal(expected, grid[y * width + x], 6);
            }
    }

    [Fact]
    public void AGridWithoutSeedsStaysFarAndAShortGridIsRefused()
    {
        var empty = Enumerable.Repeat(Far, 12).ToArray();
        DistanceTransform.SquaredDistances(empty, 4, 3);
        Assert.All(empty, d => Assert.True(d >= Far));

        // A 3 x 2 grid needs 6 cells and gets 5; the next call has enough cells but a width of 0.
        Assert.Throws<ArgumentException>(() => DistanceTransform.SquaredDistances(new double[5], 3, 2));
        Assert.Throws<ArgumentException>(() => DistanceTransform.SquaredDistances(new double[5], 0, 2));
    }
}
