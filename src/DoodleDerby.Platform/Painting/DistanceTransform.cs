namespace DoodleDerby.Platform;

/// <summary>Distances over a grid of cells (for grown outlines and soft edges of pictures).</summary>
public static class DistanceTransform
{
    /// <summary>
    /// Replaces each value of <paramref name="grid"/> (row by row, <paramref name="width"/> wide) by the
    /// least of value + squared distance over all cells: with 0 on the cells that count and a huge
    /// value elsewhere, every cell gets its squared distance to the nearest counted one. Exact, and
    /// linear in the number of cells: one pass down the columns, one along the rows.
    /// </summary>
    public static void SquaredDistances(double[] grid, int width, int height)
    {
        if (width <= 0 || height <= 0 || grid.Length < width * height)
            throw new ArgumentException($"A {width} x {height} grid needs {Math.Max(0, width) * Math.Max(0, height)} cells; {grid.Length} given.", nameof(grid));
        int w = width, h = height;
        int n = Math.Max(w, h);
        var f = new double[n];
        var d = new double[n];
        var v = new int[n];
        var z = new double[n + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = grid[y * w + x];
            Transform1D(f, d, v, z, h);
            for (int y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, f, 0, w);
            Transform1D(f, d, v, z, w);
            Array.Copy(d, 0, grid, y * w, w);
        }
    }

    /// <summary>The one-dimensional transform: the lower envelope of the parabolas rooted at each sample.</summary>
    private static void Transform1D(double[] f, double[] d, int[] v, double[] z, int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            double s = Meet(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Meet(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int p = v[k];
            d[q] = (double)(q - p) * (q - p) + f[p];
        }
    }

    private static double Meet(double[] f, int q, int p) => ((f[q] + (double)q * q) - (f[p] + (double)p * p)) / (2.0 * (q - p));
}
