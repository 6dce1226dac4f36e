using System.Numerics;
using System.Runtime.CompilerServices;
using DoodleDerby.Platform;

namespace DoodleDerby.Content.Pictures;

/// <summary>
/// A small software drawing surface for the game's pictures. Coordinates are pixels with the
/// origin at the top-left corner and y growing downwards (the way an illustration is laid out);
/// the centre of pixel (i, j) is (i + 0.5, j + 0.5). Every shape is drawn from its signed
/// distance, so edges get about one pixel of analytic anti-aliasing without supersampling.
/// Colours blend "over" in linear floats; <see cref="ToTexture"/> turns the result into a
/// texture with the usual bottom-row-first layout.
/// </summary>
/// <remarks>
/// A canvas may hold only a band of its rows at a time (<see cref="Banded"/>): every pixel is
/// drawn on its own, so drawing the same shapes band by band gives the very pixels a whole
/// canvas would, while the float pixels held at once stay a few rows deep.
/// </remarks>
public sealed class Canvas2D
{
    private readonly Color[] _pixels;
    private int _bandTop;
    private int _bandRows;

    /// <summary>
    /// A canvas filled with <paramref name="background"/>. A side below 1 or above
    /// <see cref="Texture.MaxSize"/> is logged and replaced by 1 so callers keep running.
    /// </summary>
    public Canvas2D(int width, int height, Color background, Log? log = null)
    {
        (Width, Height) = CheckedSize(width, height, log);
        _pixels = new Color[Width * Height];
        _bandRows = Height;
        Array.Fill(_pixels, background);
    }

    private Canvas2D(int width, int height, Color[] band, int bandRows)
    {
        Width = width;
        Height = height;
        _pixels = band;
        _bandRows = bandRows;
    }

    /// <summary>
    /// A canvas of <paramref name="width"/> x <paramref name="height"/> that holds as many rows
    /// at a time as <paramref name="band"/> has room for (the caller owns the array; at least one
    /// row). Start each band with <see cref="BeginBand"/>, draw every shape, then
    /// <see cref="CopyBandTo"/>. The size is checked as the plain constructor does.
    /// </summary>
    internal static Canvas2D Banded(int width, int height, Color[] band, Log? log = null)
    {
        (width, height) = CheckedSize(width, height, log);
        if (band.Length < width) throw new ArgumentException($"A band of rows {width} wide needs at least {width} pixels, not {band.Length}.", nameof(band));
        return new Canvas2D(width, height, band, bandRows: 0);
    }

    /// <summary>Rows a band holds at most.</summary>
    internal int BandCapacity => Math.Min(Height, _pixels.Length / Width);

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour at (x, y), y counted from the top (within the band held, on a banded canvas).</summary>
    public Color this[int x, int y] =>
        _pixels[(Math.Clamp(y, _bandTop, _bandTop + Math.Max(_bandRows, 1) - 1) - _bandTop) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Starts the band of rows from <paramref name="top"/> (as many as the band holds, to the last row), filled with <paramref name="background"/>.</summary>
    internal void BeginBand(int top, int rows, Color background)
    {
        _bandTop = Math.Clamp(top, 0, Height - 1);
        _bandRows = Math.Clamp(rows, 1, Math.Min(Height - _bandTop, BandCapacity));
        _pixels.AsSpan(0, _bandRows * Width).Fill(background);
    }

    /// <summary>Top-to-bottom blend of two colours over the whole canvas.</summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = _bandTop; y < _bandTop + _bandRows; y++)
        {
            var c = Color.Lerp(top, bottom, Height > 1 ? (float)y / (Height - 1) : 0f);
            _pixels.AsSpan((y - _bandTop) * Width, Width).Fill(c);
        }
    }

    public void FillCircle(Vector2 centre, float radius, Color color) =>
        Shade(centre - new Vector2(radius), centre + new Vector2(radius), new Disc(centre, radius), color);

    public void StrokeCircle(Vector2 centre, float radius, float width, Color color)
    {
        float h = width * 0.5f;
        Shade(centre - new Vector2(radius + h), centre + new Vector2(radius + h), new Ring(centre, radius, h), color);
    }

    /// <summary>An ellipse with half-axes <paramref name="radii"/>, turned by <paramref name="angle"/> radians (clockwise on screen).</summary>
    public void FillEllipse(Vector2 centre, Vector2 radii, Color color, float angle = 0f)
    {
        float r = MathF.Max(radii.X, radii.Y);
        Shade(centre - new Vector2(r), centre + new Vector2(r), new Ellipse(centre, radii, angle, stroke: false, 0f), color);
    }

    public void StrokeEllipse(Vector2 centre, Vector2 radii, float width, Color color, float angle = 0f)
    {
        float h = width * 0.5f;
        float r = MathF.Max(radii.X, radii.Y) + h;
        Shade(centre - new Vector2(r), centre + new Vector2(r), new Ellipse(centre, radii, angle, stroke: true, h), color);
    }

    /// <summary>A rectangle from <paramref name="min"/> to <paramref name="max"/> with corners rounded by <paramref name="radius"/>.</summary>
    public void FillRoundRect(Vector2 min, Vector2 max, float radius, Color color) =>
        Shade(min, max, new RoundRect(min, max, radius, stroke: false, 0f), color);

    public void StrokeRoundRect(Vector2 min, Vector2 max, float radius, float width, Color color)
    {
        float h = width * 0.5f;
        Shade(min - new Vector2(h), max + new Vector2(h), new RoundRect(min, max, radius, stroke: true, h), color);
    }

    /// <summary>A filled polygon (any winding; self-crossing polygons fill by the even-odd rule).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        Bounds(points, 0f, out var min, out var max);
        Shade(min, max, new Polygon(points), color);
    }

    /// <summary>
    /// A thick line through <paramref name="points"/> with round caps and joins; with
    /// <paramref name="closed"/> the last point joins the first. A single point draws a dot.
    /// </summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false)
    {
        if (points.Length == 0) return;
        float h = width * 0.5f;
        Bounds(points, h, out var min, out var max);
        Shade(min, max, new Polyline(points, closed, h), color);
    }

    /// <summary>
    /// The canvas as a texture. The canvas's top row becomes the texture's top row (the highest
    /// row index), so the picture stands upright wherever textures are shown bottom-row-first.
    /// </summary>
    public Texture ToTexture(string name, TextureFormat format = TextureFormat.RGBA32, Log? log = null)
    {
        var tex = new Texture(Width, Height, format, log, name);
        CopyBandTo(tex);
        tex.Apply();
        return tex;
    }

    /// <summary>Writes the rows held into the same rows of <paramref name="texture"/> (flipped to bottom-row-first); the caller applies it.</summary>
    internal void CopyBandTo(Texture texture)
    {
        if (texture.Width != Width || texture.Height != Height) return;
        if (texture.Format != TextureFormat.RGBA32)
        {
            for (int y = _bandTop; y < _bandTop + _bandRows; y++)
            {
                int row = Height - 1 - y;
                var src = _pixels.AsSpan((y - _bandTop) * Width, Width);
                for (int x = 0; x < Width; x++) texture.SetPixel(x, row, src[x]);
            }
            return;
        }
        // The common case written straight into the bytes, each channel rounded as the texture does.
        var bytes = texture.RawData;
        for (int y = _bandTop; y < _bandTop + _bandRows; y++)
        {
            var src = _pixels.AsSpan((y - _bandTop) * Width, Width);
            var dst = bytes.Slice((Height - 1 - y) * Width * 4, Width * 4);
            for (int x = 0; x < src.Length; x++)
            {
                var c = src[x];
                dst[4 * x] = Channel(c.R);
                dst[4 * x + 1] = Channel(c.G);
                dst[4 * x + 2] = Channel(c.B);
                dst[4 * x + 3] = Channel(c.A);
            }
        }
    }

    private static byte Channel(float v) => float.IsNaN(v) ? (byte)0 : Color.ToByte(v);

    private static (int Width, int Height) CheckedSize(int width, int height, Log? log)
    {
        if (width >= 1 && height >= 1 && width <= Texture.MaxSize && height <= Texture.MaxSize) return (width, height);
        log?.Error($"Canvas2D: invalid size {width} x {height}; drawing on 1 x 1 instead.");
        return (1, 1);
    }

    // A shape's signed distance in pixels (negative inside). Structs, not delegates, so each
    // shape's distance is compiled into its own copy of the pixel loop, fully optimised from the
    // first call: these loops run at start-up, before the tiered JIT would get to them.
    private interface IDistance
    {
        float At(Vector2 p);

        /// <summary>
        /// What the pixels within <paramref name="reach"/> of <paramref name="centre"/> certainly
        /// are: <see cref="Tile.Outside"/> (none covered), <see cref="Tile.Inside"/> (all fully
        /// covered) or <see cref="Tile.Mixed"/> (each must be worked out).
        /// </summary>
        Tile Classify(Vector2 centre, float reach);
    }

    private enum Tile { Mixed, Outside, Inside }

    // Side of the squares of pixels a shape is first looked at in: wholly outside a shape they are
    // skipped, wholly inside they are covered without a distance per pixel. Either way every pixel
    // gets what its own distance would have given it.
    private const int TileSide = 8;

    // For a true distance (it changes by at most the step taken), a square whose centre is further
    // than its reach from the edge is wholly on one side. The margin keeps float rounding in the
    // pixels' own distances from ever crossing the line a tile was judged by.
    private static Tile FromDistance(float d, float reach)
    {
        float clear = reach + 0.5f + 0.05f + 1e-4f * MathF.Abs(d);
        return d > clear ? Tile.Outside : d < -clear ? Tile.Inside : Tile.Mixed;
    }

    // Covers the pixels in the box with the colour, weighted by how much of each pixel lies inside
    // (distance -0.5 .. +0.5 pixel around the edge blends linearly). Not marked for aggressive
    // optimisation: that keeps a method out of the published game's ahead-of-time image, and the
    // JIT then spends milliseconds of the start on each shape kind; unpublished builds reach
    // optimised code through on-stack replacement as fast.
    private void Shade<T>(Vector2 min, Vector2 max, T distance, Color color) where T : struct, IDistance, allows ref struct
    {
        if (color.A <= 0f) return;
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1);
        int y0 = Math.Max(_bandTop, (int)MathF.Floor(min.Y) - 1);
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X) + 1);
        int y1 = Math.Min(_bandTop + _bandRows - 1, (int)MathF.Ceiling(max.Y) + 1);
        for (int ty = y0; ty <= y1; ty += TileSide)
        {
            int tyEnd = Math.Min(y1, ty + TileSide - 1);
            for (int tx = x0; tx <= x1; tx += TileSide)
            {
                int txEnd = Math.Min(x1, tx + TileSide - 1);
                // Pixel centres of the tile run from (tx + 0.5, ty + 0.5) to (txEnd + 0.5, tyEnd + 0.5).
                var half = new Vector2(txEnd - tx, tyEnd - ty) * 0.5f;
                var tile = distance.Classify(new Vector2(tx + 0.5f, ty + 0.5f) + half, half.Length());
                if (tile == Tile.Outside) continue;
                for (int y = ty; y <= tyEnd; y++)
                {
                    var row = _pixels.AsSpan((y - _bandTop) * Width, Width);
                    for (int x = tx; x <= txEnd; x++)
                    {
                        float coverage = tile == Tile.Inside ? 1f : Math.Clamp(0.5f - distance.At(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                        if (coverage <= 0f) continue;
                        float a = coverage * color.A;
                        ref var dst = ref row[x];
                        dst = new Color(
                            dst.R + (color.R - dst.R) * a,
                            dst.G + (color.G - dst.G) * a,
                            dst.B + (color.B - dst.B) * a,
                            dst.A + (1f - dst.A) * a);
                    }
                }
            }
        }
    }

    private static void Bounds(ReadOnlySpan<Vector2> points, float pad, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        min -= new Vector2(pad);
        max += new Vector2(pad);
    }

    private readonly struct Disc(Vector2 centre, float radius) : IDistance
    {
        public Tile Classify(Vector2 centre, float reach) => FromDistance(At(centre), reach);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(Vector2 p) => Vector2.Distance(p, centre) - radius;
    }

    private readonly struct Ring(Vector2 centre, float radius, float halfWidth) : IDistance
    {
        public Tile Classify(Vector2 centre, float reach) => FromDistance(At(centre), reach);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(Vector2 p) => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth;
    }

    private readonly struct Ellipse : IDistance
    {
        private readonly Vector2 _centre;
        private readonly bool _turned, _stroke;
        private readonly float _cos, _sin, _rx, _ry, _rx2, _ry2, _rx4, _ry4, _halfWidth;

        // A stroke is a line of the half width along the edge; else the inside is filled.
        public Ellipse(Vector2 centre, Vector2 radii, float angle, bool stroke, float halfWidth)
        {
            _stroke = stroke;
            _centre = centre;
            _turned = angle != 0f;
            _cos = MathF.Cos(-angle);
            _sin = MathF.Sin(-angle);
            _rx = MathF.Max(radii.X, 1e-4f);
            _ry = MathF.Max(radii.Y, 1e-4f);
            _rx2 = _rx * _rx;
            _ry2 = _ry * _ry;
            _rx4 = _rx * _rx * _rx * _rx;
            _ry4 = _ry * _ry * _ry * _ry;
            _halfWidth = halfWidth;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        // The estimate is not a true distance, but it is never nearer the edge than |k0 - 1| times
        // the short radius, and k0 (the point's size in radii) changes by at most the step over the
        // short radius: bounds enough to judge a tile by.
        public Tile Classify(Vector2 centre, float reach)
        {
            var q = centre - _centre;
            if (_turned) q = new Vector2(_cos * q.X - _sin * q.Y, _sin * q.X + _cos * q.Y);
            float k0 = MathF.Sqrt(q.X * q.X / _rx2 + q.Y * q.Y / _ry2);
            float apart = (k0 - 1f) * MathF.Min(_rx, _ry);
            if (_stroke) return FromDistance(MathF.Abs(apart) - _halfWidth, reach) == Tile.Outside ? Tile.Outside : Tile.Mixed;
            return FromDistance(apart, reach);
        }

        public float At(Vector2 p)
        {
            var q = p - _centre;
            if (_turned) q = new Vector2(_cos * q.X - _sin * q.Y, _sin * q.X + _cos * q.Y);
            float k0 = MathF.Sqrt(q.X * q.X / _rx2 + q.Y * q.Y / _ry2);
            float k1 = MathF.Sqrt(q.X * q.X / _rx4 + q.Y * q.Y / _ry4);
            float d = k1 < 1e-9f ? -MathF.Min(_rx, _ry) : k0 * (k0 - 1f) / k1;
            return _stroke ? MathF.Abs(d) - _halfWidth : d;
        }
    }

    private readonly struct RoundRect : IDistance
    {
        public Tile Classify(Vector2 centre, float reach) => FromDistance(At(centre), reach);

        private readonly Vector2 _centre, _half, _corner;
        private readonly float _radius, _halfWidth;
        private readonly bool _stroke;

        public RoundRect(Vector2 min, Vector2 max, float radius, bool stroke, float halfWidth)
        {
            _stroke = stroke;
            _centre = (min + max) * 0.5f;
            _half = (max - min) * 0.5f;
            _radius = Math.Clamp(radius, 0f, MathF.Min(_half.X, _half.Y));
            _corner = new Vector2(_radius);
            _halfWidth = halfWidth;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(Vector2 p)
        {
            var q = Vector2.Abs(p - _centre) - _half + _corner;
            float outside = Vector2.Max(q, Vector2.Zero).Length();
            float inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
            float d = outside + inside - _radius;
            return _stroke ? MathF.Abs(d) - _halfWidth : d;
        }
    }

    private readonly ref struct Polygon(ReadOnlySpan<Vector2> v) : IDistance
    {
        public Tile Classify(Vector2 centre, float reach) => FromDistance(At(centre), reach);

        private readonly ReadOnlySpan<Vector2> _v = v;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(Vector2 p)
        {
            var v = _v;
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                best = MathF.Min(best, SegmentDistance(p, v[j], v[i]));
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) &&
                    p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                    inside = !inside;
            }
            return inside ? -best : best;
        }
    }

    private readonly ref struct Polyline(ReadOnlySpan<Vector2> v, bool closed, float halfWidth) : IDistance
    {
        public Tile Classify(Vector2 centre, float reach) => FromDistance(At(centre), reach);

        private readonly ReadOnlySpan<Vector2> _v = v;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(Vector2 p)
        {
            var v = _v;
            if (v.Length == 1) return Vector2.Distance(p, v[0]) - halfWidth;
            float best = float.MaxValue;
            for (int i = 1; i < v.Length; i++) best = MathF.Min(best, SegmentDistance(p, v[i - 1], v[i]));
            if (closed && v.Length > 2) best = MathF.Min(best, SegmentDistance(p, v[^1], v[0]));
            return best - halfWidth;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
