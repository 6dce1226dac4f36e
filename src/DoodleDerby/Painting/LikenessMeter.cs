using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using DoodleDerby.Platform;

namespace DoodleDerby.Painting;

/// <summary>
/// How well a painting copies a model picture's lines, 0 (nothing of it) to 1 (every line, and
/// nothing else). What the player is shown and paid for; the carrier is still chosen by the
/// matcher.
/// </summary>
/// <remarks>
/// <para>The painting's ink is found on a grid (any colour on the white board is ink) and thinned
/// to its middle lines, the ridge of each stroke's distance from the paper: a thick or thin brush,
/// or a line gone over twice, leaves the same middle. Ink wider than <see cref="MaxHalfWidth"/>
/// has no middle line: a blot or a filled area, which a line drawing is not, and it counts
/// against the painting.</para>
/// <para>The middle lines are then laid onto the model's seen lines box to box, each axis scaled on
/// its own (within <see cref="MaxAspect"/> of the other, and at most <see cref="MaxScale"/> times),
/// so a copy drawn a little off-centre, smaller or larger matches as well as one drawn in place.</para>
/// <para>Then a chamfer distance both ways: the share of the painting's lines near a line of the
/// model (nothing drawn where the model has none), and the share of the model's seen lines near a
/// painted one (nothing left out). A line within <see cref="FullCredit"/> of the other counts
/// whole, one beyond <see cref="NoCredit"/> not at all, with a slope between. The likeness is the
/// harmonic mean of the two shares: a dot or a single line covers little of the model, a scribble
/// or an inked board lies mostly off it, and either share alone low keeps the likeness low.</para>
/// <para>All of it on a 96 x 96 grid with buffers made once: a fraction of a millisecond on the
/// main thread when the fight button is pressed, nothing allocated, and the same painting always
/// scores the same.</para>
/// </remarks>
public sealed class LikenessMeter
{
    /// <summary>Share of the board side within which a line counts whole.</summary>
    public const float FullCredit = 0.016f;

    /// <summary>Share of the board side beyond which a line counts nothing.</summary>
    public const float NoCredit = 0.04f;

    /// <summary>Half the width (share of the board side) beyond which ink is a blot, not a line: four brush lines side by side.</summary>
    public const float MaxHalfWidth = 0.065f;

    /// <summary>Most a painting is enlarged (or shrunk) to lie on the model.</summary>
    public const float MaxScale = 3f;

    /// <summary>Most the two axes' scales may differ: a copy may be squatter or taller, not a line stretched into a picture.</summary>
    public const float MaxAspect = 1.5f;

    /// <summary>Darker than this in any channel (0..255), over half opaque: ink.</summary>
    public const byte InkBelow = 178;

    private const int Side = LikenessGrid.Side;
    private const byte Line = 1;
    private const byte Blot = 2;

    private static readonly float FullUnits = FullCredit * Side * LikenessGrid.UnitsPerCell;
    private static readonly float NoUnits = NoCredit * Side * LikenessGrid.UnitsPerCell;
    private static readonly int BlotUnits = (int)MathF.Ceiling(MaxHalfWidth * Side * LikenessGrid.UnitsPerCell);

    // Credit by chamfer distance, up to the first distance that earns none.
    private static readonly float[] Credits = MakeCredits();

    // Cells round the model's box within which a painted line still earns a model cell something.
    private static readonly int Reach = (int)MathF.Ceiling(NoUnits / LikenessGrid.UnitsPerCell) + 1;

    private readonly ushort[] _inner = new ushort[Side * Side];
    private readonly byte[] _middle = new byte[Side * Side];
    private readonly int[] _middleCells = new int[Side * Side];
    private readonly byte[] _laid = new byte[Side * Side];
    private readonly ushort[] _near = new ushort[Side * Side];
    private readonly int[] _columns = new int[Side];
    private readonly int[] _rows = new int[Side];

    // Texels read at once, and where each run of them goes: made again only for a board of another width.
    private const int ChunkTexels = 8;
    private int _chunkWidth = -1;
    private int[] _chunkFirst = [];
    private int[] _chunkCount = [];
    private uint[] _chunkMasks = [];

    // Boxes of the ink and of what was laid, in cells (inclusive), so the passes skip bare paper.
    private int _inkX0, _inkY0, _inkX1, _inkY1;
    private int _laidX0, _laidY0, _laidX1, _laidY1;

    /// <summary>The painting's likeness to <paramref name="model"/>, 0..1; 0 for a blank board or no painting.</summary>
    public float Measure(Texture? painting, LikenessModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (painting is null || !painting.IsValid) return 0f;
        if (ReadInk(painting) == 0) return 0f;
        // Ink's distance from the paper; the paper round the ink's box is all paper.
        LikenessGrid.Chamfer(_inner, _inkX0, _inkY0, _inkX1, _inkY1, edgeIsLine: true);
        int middles = FindMiddles();
        if (middles == 0) return 0f;
        var box = LikenessGrid.BoxOf(_columns, _rows, middles);
        int outside = LayOnto(model.Box, box, middles);
        float precision = AboveChance(OnLines(model, outside), model.ChanceNearLine);

        var (mx0, my0, mx1, my1) = LikenessGrid.Cells(model.Box);
        int x0 = Math.Max(0, mx0 - Reach), y0 = Math.Max(0, my0 - Reach);
        int x1 = Math.Min(Side - 1, mx1 + Reach), y1 = Math.Min(Side - 1, my1 + Reach);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                _near[y * Side + x] = _laid[y * Side + x] != 0 ? (ushort)0 : LikenessGrid.Far;
        LikenessGrid.Chamfer(_near, x0, y0, x1, y1, edgeIsLine: false);
        float recall = AboveChance(Covered(model), ChanceCovered(mx0, my0, mx1, my1));

        if (precision + recall <= 0f) return 0f;
        return Math.Clamp(2f * precision * recall / (precision + recall), 0f, 1f);
    }

    /// <summary>The share of what was laid that lies near a line of the model; blots and lines off the grid earn nothing.</summary>
    private float OnLines(LikenessModel model, int outside)
    {
        float earned = 0f;
        int laid = outside;
        var allowed = model.AllowedDistance;
        for (int y = _laidY0; y <= _laidY1; y++)
        {
            for (int x = _laidX0; x <= _laidX1; x++)
            {
                int c = y * Side + x;
                if (_laid[c] == 0) continue;
                laid++;
                if (_laid[c] == Line) earned += Credit(allowed[c]);
            }
        }
        return laid == 0 ? 0f : earned / laid;
    }

    /// <summary>The share of the model's seen lines near a painted line.</summary>
    private float Covered(LikenessModel model)
    {
        var seen = model.SeenCells;
        if (seen.Length == 0) return 0f;
        float covered = 0f;
        for (int i = 0; i < seen.Length; i++) covered += Credit(_near[seen[i]]);
        return covered / seen.Length;
    }

    // The painting's share of the model's box near one of its lines: what a model of lines strewn
    // at random would find covered. A board painted dense with lines covers any model; above
    // that chance is what counts.
    private float ChanceCovered(int x0, int y0, int x1, int y1)
    {
        float sum = 0f;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) sum += Credit(_near[y * Side + x]);
        return sum / ((x1 - x0 + 1) * (y1 - y0 + 1));
    }

    private static float AboveChance(float share, float chance) =>
        chance >= 1f ? 0f : Math.Max(0f, (share - chance) / (1f - chance));

    /// <summary>What a line at <paramref name="units"/> chamfer units from the other earns: 1 near, 0 far, a slope between.</summary>
    internal static float Credit(int units) => units < Credits.Length ? Credits[units] : 0f;

    private static float[] MakeCredits()
    {
        var credits = new float[(int)MathF.Ceiling(NoUnits) + 1];
        for (int u = 0; u < credits.Length; u++)
            credits[u] = u <= FullUnits ? 1f : u >= NoUnits ? 0f : (NoUnits - u) / (NoUnits - FullUnits);
        return credits;
    }

    /// <summary>Marks the cells holding any ink (<see cref="LikenessGrid.Far"/> in <see cref="_inner"/>, paper 0); their count.</summary>
    private int ReadInk(Texture painting)
    {
        int w = painting.Width, h = painting.Height;
        Array.Clear(_inner);
        if (painting.Format == TextureFormat.RGBA32 && w >= Side && h >= Side) ReadRows(painting.RawData, w, h);
        else ReadCells(painting, w, h);
        int count = 0;
        _inkX0 = _inkY0 = Side;
        _inkX1 = _inkY1 = -1;
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < Side; x++)
            {
                if (_inner[y * Side + x] == 0) continue;
                count++;
                _inkX0 = Math.Min(_inkX0, x);
                _inkX1 = Math.Max(_inkX1, x);
                _inkY0 = Math.Min(_inkY0, y);
                _inkY1 = Math.Max(_inkY1, y);
            }
        }
        return count;
    }

    // The board's own case: every texel read once, eight at a time, and only the few inked ones
    // looked at on their own. Grid rows run top-down, the texture's rows bottom-up.
    private void ReadRows(ReadOnlySpan<byte> bytes, int w, int h)
    {
        if (_chunkWidth != w) MapChunks(w);
        for (int y = 0; y < h; y++)
        {
            var row = bytes.Slice((h - 1 - y) * w * 4, w * 4);
            var cells = _inner.AsSpan(y * Side / h * Side, Side);
            int x = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                var dark = Vector256.Create(InkBelow);
                var colour = Vector256.Create(0x00FFFFFFu);
                var opaque = Vector256.Create(0x80000000u);
                ref byte start = ref MemoryMarshal.GetReference(row);
                for (; x + ChunkTexels <= w; x += ChunkTexels)
                {
                    // Most of a board is bare paper: four runs at a time are passed over when
                    // none of their bytes, alpha included, is dark.
                    while (x + 4 * ChunkTexels <= w)
                    {
                        var paper = Vector256.Min(
                            Vector256.Min(Vector256.LoadUnsafe(ref start, (nuint)(x * 4)), Vector256.LoadUnsafe(ref start, (nuint)(x * 4 + 32))),
                            Vector256.Min(Vector256.LoadUnsafe(ref start, (nuint)(x * 4 + 64)), Vector256.LoadUnsafe(ref start, (nuint)(x * 4 + 96))));
                        if (!Vector256.GreaterThanOrEqualAll(paper, dark)) break;
                        x += 4 * ChunkTexels;
                    }
                    if (x + ChunkTexels > w) break;
                    var v = Vector256.LoadUnsafe(ref start, (nuint)(x * 4));
                    var darkChannels = Vector256.LessThan(v, dark).AsUInt32() & colour;
                    var inked = ~Vector256.Equals(darkChannels, Vector256<uint>.Zero) & Vector256.GreaterThanOrEqual(v.AsUInt32(), opaque);
                    uint bits = inked.ExtractMostSignificantBits();
                    if (bits == 0) continue;
                    // The cells these eight texels fall in, each marked if any of its texels is inked.
                    int chunk = x >> 3, first = _chunkFirst[chunk];
                    for (int j = 0, n = _chunkCount[chunk]; j < n; j++)
                        if ((bits & _chunkMasks[chunk * ChunkTexels + j]) != 0) cells[first + j] = LikenessGrid.Far;
                }
            }
            for (; x < w; x++)
            {
                int i = x * 4;
                if (row[i + 3] >= 128 && (row[i] < InkBelow || row[i + 1] < InkBelow || row[i + 2] < InkBelow))
                    cells[x * Side / w] = LikenessGrid.Far;
            }
        }
    }

    /// <summary>Which cells each run of eight texels of a row <paramref name="w"/> wide falls in, and which of its texels each cell holds.</summary>
    private void MapChunks(int w)
    {
        int chunks = w / ChunkTexels;
        _chunkFirst = new int[chunks];
        _chunkCount = new int[chunks];
        _chunkMasks = new uint[chunks * ChunkTexels];
        for (int k = 0; k < chunks; k++)
        {
            int x = k * ChunkTexels;
            int first = x * Side / w;
            _chunkFirst[k] = first;
            for (int t = 0; t < ChunkTexels; t++)
            {
                int j = (x + t) * Side / w - first;
                _chunkMasks[k * ChunkTexels + j] |= 1u << t;
                _chunkCount[k] = Math.Max(_chunkCount[k], j + 1);
            }
        }
        _chunkWidth = w;
    }

    // Anything else (a small picture, another pixel format): cell by cell, each cell's texels read.
    private void ReadCells(Texture painting, int w, int h)
    {
        for (int gy = 0; gy < Side; gy++)
        {
            var (top, bottom) = TexelsOf(gy, h);
            for (int gx = 0; gx < Side; gx++)
            {
                var (left, right) = TexelsOf(gx, w);
                bool ink = false;
                for (int y = top; y < bottom && !ink; y++) ink = PixelsHaveInk(painting, left, right, h - 1 - y);
                if (ink) _inner[gy * Side + gx] = LikenessGrid.Far;
            }
        }
    }

    // The texels of a cell along a side of n: those whose own cell (t * Side / n) it is, as the
    // board's rows are read; on a side shorter than the grid, the one texel under the cell.
    private static (int From, int To) TexelsOf(int cell, int n)
    {
        int from = (cell * n + Side - 1) / Side, to = ((cell + 1) * n + Side - 1) / Side;
        if (to > from) return (from, to);
        from = cell * n / Side;
        return (from, from + 1);
    }

    private static bool PixelsHaveInk(Texture painting, int left, int right, int row)
    {
        const float below = InkBelow / 255f;
        for (int x = left; x < right; x++)
        {
            var c = painting.GetPixel(x, row);
            if (c.A >= 0.5f && (c.R < below || c.G < below || c.B < below)) return true;
        }
        return false;
    }

    /// <summary>
    /// The middle cells of the ink (a ridge of its distance from the paper across some direction)
    /// into <see cref="_middle"/> and <see cref="_middleCells"/>, with their counts per column and
    /// row; the number found.
    /// </summary>
    private int FindMiddles()
    {
        Array.Clear(_columns);
        Array.Clear(_rows);
        Array.Clear(_middle);
        int found = 0;
        for (int y = _inkY0; y <= _inkY1; y++)
        {
            for (int x = _inkX0; x <= _inkX1; x++)
            {
                int cell = y * Side + x;
                int d = _inner[cell];
                if (d == 0) continue;
                bool middle = x > 0 && y > 0 && x < Side - 1 && y < Side - 1
                    ? Ridge(d, _inner[cell + 1], _inner[cell - 1]) || Ridge(d, _inner[cell + Side], _inner[cell - Side])
                      || Ridge(d, _inner[cell + Side + 1], _inner[cell - Side - 1]) || Ridge(d, _inner[cell - Side + 1], _inner[cell + Side - 1])
                    : Ridge(d, InnerAt(x + 1, y), InnerAt(x - 1, y)) || Ridge(d, InnerAt(x, y + 1), InnerAt(x, y - 1))
                      || Ridge(d, InnerAt(x + 1, y + 1), InnerAt(x - 1, y - 1)) || Ridge(d, InnerAt(x + 1, y - 1), InnerAt(x - 1, y + 1));
                if (!middle) continue;
                _middle[cell] = d > BlotUnits ? Blot : Line;
                _middleCells[found++] = cell;
                _columns[x]++;
                _rows[y]++;
            }
        }
        return found;
    }

    // A ridge between two opposite neighbours: no lower than either and higher than one of them.
    // Strokes an even number of cells wide have a middle two cells wide; that is still their middle.
    private static bool Ridge(int d, int a, int b) => d >= a && d >= b && (d > a || d > b);

    private int InnerAt(int x, int y) => x < 0 || y < 0 || x >= Side || y >= Side ? 0 : _inner[y * Side + x];

    /// <summary>
    /// Lays the middle lines box to box onto the model into <see cref="_laid"/>, joining
    /// neighbours so an enlarged line stays a line; returns how many fell off the grid.
    /// </summary>
    private int LayOnto(LikenessGrid.Box model, LikenessGrid.Box painted, int middles)
    {
        float sx = Scale(model.Width, painted.Width), sy = Scale(model.Height, painted.Height);
        if (sx > sy * MaxAspect) sx = sy * MaxAspect;
        if (sy > sx * MaxAspect) sy = sx * MaxAspect;
        var scale = new Vector2(sx, sy);
        var from = painted.Centre;
        var to = model.Centre;
        Array.Clear(_laid);
        _laidX0 = _laidY0 = Side;
        _laidX1 = _laidY1 = -1;
        int outside = 0;
        for (int i = 0; i < middles; i++)
        {
            int cell = _middleCells[i];
            int x = cell % Side, y = cell / Side;
            byte kind = _middle[cell];
            var at = Place(x, y, from, to, scale);
            if (!Mark(at, kind)) outside++;
            // Each pair of neighbours once: east, south-east, south, south-west.
            Join(at, x + 1, y, kind, from, to, scale);
            Join(at, x + 1, y + 1, kind, from, to, scale);
            Join(at, x, y + 1, kind, from, to, scale);
            Join(at, x - 1, y + 1, kind, from, to, scale);
        }
        return outside;
    }

    private static float Scale(float model, float painted)
    {
        if (painted < 1f) return MaxScale;
        return Math.Clamp(model / painted, 1f / MaxScale, MaxScale);
    }

    private static Vector2 Place(int x, int y, Vector2 from, Vector2 to, Vector2 scale) =>
        to + (new Vector2(x + 0.5f, y + 0.5f) - from) * scale;

    private void Join(Vector2 at, int x, int y, byte kind, Vector2 from, Vector2 to, Vector2 scale)
    {
        if (x < 0 || y < 0 || x >= Side || y >= Side) return;
        byte other = _middle[y * Side + x];
        if (other == 0) return;
        var end = Place(x, y, from, to, scale);
        byte joined = kind == Blot || other == Blot ? Blot : Line;
        var span = end - at;
        int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(span.X), MathF.Abs(span.Y)) * 2f);
        for (int s = 1; s < steps; s++) Mark(at + span * ((float)s / steps), joined);
    }

    private bool Mark(Vector2 at, byte kind)
    {
        if (!(at.X >= 0f && at.Y >= 0f && at.X < Side && at.Y < Side)) return false;
        int x = (int)at.X, y = (int)at.Y;
        _laidX0 = Math.Min(_laidX0, x);
        _laidX1 = Math.Max(_laidX1, x);
        _laidY0 = Math.Min(_laidY0, y);
        _laidY1 = Math.Max(_laidY1, y);
        int cell = y * Side + x;
        // A blot wins over a line in the same cell: it was not drawn as a line.
        if (_laid[cell] != Blot) _laid[cell] = kind;
        return true;
    }
}
