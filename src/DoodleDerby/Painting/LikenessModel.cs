using System.Numerics;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Platform;

namespace DoodleDerby.Painting;

/// <summary>
/// A model picture as the likeness meter compares paintings with it: the middle lines of its
/// parts on a grid of <see cref="LikenessGrid.Side"/> cells a side (unit square, y down).
/// <para>Two sets of lines. The <em>seen</em> lines are the outlined parts' edges where the
/// coloured model shows them: a part drawn later covers what lies under its fill (a car's cabin
/// edge behind its body, a chassis behind its wheels), and nobody can copy a line they cannot see.
/// A copy is asked to cover these. The <em>allowed</em> lines are every edge of every part,
/// hidden ones and details (windows, hub caps, eyes) included: ink on any of them is no mistake,
/// so a player who also draws the windows, or who draws each part whole, loses nothing.</para>
/// </summary>
public sealed class LikenessModel
{
    // Sub-cell steps along each path: no cell a line passes through is skipped.
    private const float StepsPerCell = 4f;

    // Side of the picture the cover test is drawn at: finer than the grid, so a line that runs
    // just outside a later part's fill is not taken for hidden.
    private const int CoverSide = 2 * LikenessGrid.Side;

    private LikenessModel(string name, int[] seenCells, ushort[] allowedDistance, LikenessGrid.Box box, float chanceNearLine)
    {
        ChanceNearLine = chanceNearLine;
        Name = name;
        SeenCells = seenCells;
        AllowedDistance = allowedDistance;
        Box = box;
    }

    public string Name { get; }

    /// <summary>Cells (y * side + x) the seen lines pass through.</summary>
    internal int[] SeenCells { get; }

    /// <summary>Each cell's chamfer distance (3 a cell straight, 4 diagonally) to the nearest allowed line.</summary>
    internal ushort[] AllowedDistance { get; }

    /// <summary>The share of <see cref="Box"/> near an allowed line: what ink strewn at random over it scores.</summary>
    internal float ChanceNearLine { get; }

    /// <summary>Where the seen lines lie: what a painting's own lines are laid onto.</summary>
    internal LikenessGrid.Box Box { get; }

    /// <summary>The model of <paramref name="design"/>; one per picture is enough, it never changes.</summary>
    public static LikenessModel From(PictureDesign design)
    {
        ArgumentNullException.ThrowIfNull(design);
        const int side = LikenessGrid.Side;
        var seen = new bool[side * side];
        var allowed = new bool[side * side];
        Trace(design, (p, outlined, isSeen, _) =>
        {
            int cell = LikenessGrid.CellAt(p);
            if (cell < 0) return;
            allowed[cell] = true;
            if (outlined && isSeen) seen[cell] = true;
        });

        var seenCells = new List<int>();
        for (int c = 0; c < seen.Length; c++)
            if (seen[c]) seenCells.Add(c);
        var distance = new ushort[side * side];
        for (int c = 0; c < distance.Length; c++) distance[c] = allowed[c] ? (ushort)0 : LikenessGrid.Far;
        LikenessGrid.Chamfer(distance, 0, 0, side - 1, side - 1, edgeIsLine: false);
        var columns = new int[side];
        var rows = new int[side];
        foreach (int c in seenCells)
        {
            columns[c % side]++;
            rows[c / side]++;
        }
        var box = LikenessGrid.BoxOf(columns, rows, seenCells.Count);
        var (x0, y0, x1, y1) = LikenessGrid.Cells(box);
        float near = 0f;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) near += LikenessMeter.Credit(distance[y * side + x]);
        float chance = near / ((x1 - x0 + 1) * (y1 - y0 + 1));
        return new LikenessModel(design.Name, seenCells.ToArray(), distance, box, chance);
    }

    /// <summary>
    /// The seen lines as strokes (unit points, y down), one per unbroken run: what a player
    /// copying the coloured model would draw.
    /// </summary>
    public static List<Vector2[]> SeenStrokes(PictureDesign design)
    {
        ArgumentNullException.ThrowIfNull(design);
        var strokes = new List<Vector2[]>();
        var run = new List<Vector2>();
        void Flush()
        {
            // A run shorter than a dab is a corner peeking out between two fills: nothing to draw.
            float length = 0f;
            for (int i = 1; i < run.Count; i++) length += Vector2.Distance(run[i - 1], run[i]);
            if (length >= 1f / LikenessGrid.Side) strokes.Add(run.ToArray());
            run.Clear();
        }
        Trace(design, (p, outlined, isSeen, newPath) =>
        {
            if (newPath || !outlined || !isSeen) Flush();
            if (outlined && isSeen) run.Add(p);
        });
        Flush();
        return strokes;
    }

    /// <summary>
    /// Walks every part's path in small steps, telling for each point whether the part is outlined
    /// and whether the point is seen (not under a fill drawn later), and when a new path begins.
    /// </summary>
    private static void Trace(PictureDesign design, Action<Vector2, bool, bool, bool> visit)
    {
        // Parts from the last drawn to the first: what is under a part's line is whatever was
        // filled after it, and the cover canvas holds exactly those fills when the part comes up.
        var cover = new Canvas2D(CoverSide, CoverSide, new Color(0f, 0f, 0f, 0f));
        for (int i = design.Parts.Count - 1; i >= 0; i--)
        {
            var part = design.Parts[i];
            bool first = true;
            Walk(part.Path(), p =>
            {
                visit(p, part.InOutline, !Covered(cover, p), first);
                first = false;
            });
            if (part.Fill is not null) part.FillOn(cover, CoverSide, Color.White);
        }
    }

    private static bool Covered(Canvas2D cover, Vector2 unit)
    {
        int x = (int)(unit.X * CoverSide), y = (int)(unit.Y * CoverSide);
        if (x < 0 || y < 0 || x >= CoverSide || y >= CoverSide) return false;
        return cover[x, y].A >= 0.5f;
    }

    private static void Walk(Vector2[] path, Action<Vector2> visit)
    {
        if (path.Length == 1) visit(path[0]);
        for (int i = 1; i < path.Length; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) * LikenessGrid.Side * StepsPerCell));
            for (int s = i == 1 ? 0 : 1; s <= steps; s++) visit(Vector2.Lerp(a, b, (float)s / steps));
        }
    }
}
