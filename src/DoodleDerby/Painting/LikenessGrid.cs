using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace DoodleDerby.Painting;

/// <summary>The square grid paintings and model pictures are compared on, and the few things done on it.</summary>
internal static class LikenessGrid
{
    /// <summary>
    /// Cells a side. A brush line of the board (20 of 512 texels) is four to five cells wide, so
    /// its middle is found within a cell, and two lines of a picture a brush width apart stay
    /// apart. Half as many cells a side put a careful copy drawn smaller or with a thicker brush
    /// near the two-star line; twice as many cost twice the time for little more.
    /// </summary>
    public const int Side = 96;

    /// <summary>"No line anywhere near": the chamfer distance a cell starts with.</summary>
    public const ushort Far = ushort.MaxValue / 2;

    private const int Straight = 3;
    private const int Diagonal = 4;

    /// <summary>Chamfer units a cell (a straight step).</summary>
    public const float UnitsPerCell = Straight;

    /// <summary>The cell of a unit point (y down), or -1 outside the square.</summary>
    public static int CellAt(Vector2 unit)
    {
        if (!(unit.X >= 0f && unit.X < 1f && unit.Y >= 0f && unit.Y < 1f)) return -1;
        return (int)(unit.Y * Side) * Side + (int)(unit.X * Side);
    }

    /// <summary>
    /// The 3-4 chamfer distance transform in place over the cells <paramref name="x0"/>..<paramref name="x1"/>,
    /// <paramref name="y0"/>..<paramref name="y1"/> (inclusive): cells holding 0 are the lines, the rest start at
    /// <see cref="Far"/> and end holding their distance to the nearest line (3 a straight step, 4 a
    /// diagonal one: within 8 % of the true distance). Whatever lies outside the window counts as
    /// line with <paramref name="edgeIsLine"/> (the paper round a drawing), else as nothing.
    /// </summary>
    public static void Chamfer(Span<ushort> d, int x0, int y0, int x1, int y1, bool edgeIsLine)
    {
        const int n = Side;
        if (d.Length < n * n || x0 < 0 || y0 < 0 || x1 >= n || y1 >= n) throw new ArgumentOutOfRangeException(nameof(d));
        if (x1 < x0 || y1 < y0) return;
        int edge = edgeIsLine ? 0 : Far;
        // Checked once above; the passes run over refs, each cell's value the one just written
        // beside it, so they cost little more than reading the window twice.
        ref ushort at = ref MemoryMarshal.GetReference(d);
        for (int y = y0; y <= y1; y++)
        {
            bool up = y > y0;
            int w = edge;
            for (int x = x0; x <= x1; x++)
            {
                int i = y * n + x;
                int v = Unsafe.Add(ref at, i);
                if (v != 0)
                {
                    int u = up ? Unsafe.Add(ref at, i - n) : edge;
                    int nw = up && x > x0 ? Unsafe.Add(ref at, i - n - 1) : edge;
                    int ne = up && x < x1 ? Unsafe.Add(ref at, i - n + 1) : edge;
                    v = Math.Min(v, Math.Min(Math.Min(w, u) + Straight, Math.Min(nw, ne) + Diagonal));
                    Unsafe.Add(ref at, i) = (ushort)v;
                }
                w = v;
            }
        }
        for (int y = y1; y >= y0; y--)
        {
            bool down = y < y1;
            int e = edge;
            for (int x = x1; x >= x0; x--)
            {
                int i = y * n + x;
                int v = Unsafe.Add(ref at, i);
                if (v != 0)
                {
                    int dn = down ? Unsafe.Add(ref at, i + n) : edge;
                    int se = down && x < x1 ? Unsafe.Add(ref at, i + n + 1) : edge;
                    int sw = down && x > x0 ? Unsafe.Add(ref at, i + n - 1) : edge;
                    v = Math.Min(v, Math.Min(Math.Min(e, dn) + Straight, Math.Min(se, sw) + Diagonal));
                    Unsafe.Add(ref at, i) = (ushort)v;
                }
                e = v;
            }
        }
    }

    /// <summary>Where a set of cells lies, in cell units (cell centres), a stray few left out.</summary>
    public readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
    {
        public float Width => MaxX - MinX;
        public float Height => MaxY - MinY;
        public Vector2 Centre => new((MinX + MaxX) * 0.5f, (MinY + MaxY) * 0.5f);
    }

    /// <summary>The cells a box spans, inclusive.</summary>
    public static (int X0, int Y0, int X1, int Y1) Cells(Box box) =>
        (Math.Clamp((int)box.MinX, 0, Side - 1), Math.Clamp((int)box.MinY, 0, Side - 1),
         Math.Clamp((int)box.MaxX, 0, Side - 1), Math.Clamp((int)box.MaxY, 0, Side - 1));

    /// <summary>
    /// The box of <paramref name="count"/> cells from their counts per column and per row. The
    /// outermost 1/64 of the cells on each side are left out, so a stray dot far from the
    /// drawing does not stretch its box; a drawing's real edge is many cells long and stays in.
    /// </summary>
    public static Box BoxOf(ReadOnlySpan<int> columns, ReadOnlySpan<int> rows, int count)
    {
        int trim = count / 64;
        var (minX, maxX) = Range(columns, trim);
        var (minY, maxY) = Range(rows, trim);
        return new Box(minX + 0.5f, minY + 0.5f, maxX + 0.5f, maxY + 0.5f);
    }

    private static (int Min, int Max) Range(ReadOnlySpan<int> counts, int trim)
    {
        int min = 0, max = counts.Length - 1, seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen > trim) { min = i; break; }
        }
        seen = 0;
        for (int i = counts.Length - 1; i >= 0; i--)
        {
            seen += counts[i];
            if (seen > trim) { max = i; break; }
        }
        return (min, Math.Max(min, max));
    }
}
