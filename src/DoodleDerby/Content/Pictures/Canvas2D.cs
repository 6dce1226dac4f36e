using System.Numerics;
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
public sealed class Canvas2D
{
    private readonly Color[] _pixels;

    /// <summary>
    /// A canvas filled with <paramref name="background"/>. A side below 1 or above
    /// <see cref="Texture.MaxSize"/> is logged and replaced by 1 so callers keep running.
    /// </summary>
    public Canvas2D(int width, int height, Color background, Log? log = null)
    {
        if (width < 1 || height < 1 || width > Texture.MaxSize || height > Texture.MaxSize)
        {
            log?.Error($"Canvas2D: invalid size {width} x {height}; drawing on 1 x 1 instead.");
            width = 1;
            height = 1;
        }
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
        Array.Fill(_pixels, background);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour at (x, y), y counted from the top.</summary>
    public Color this[int x, int y] => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Top-to-bottom blend of two colours over the whole canvas.</summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Color.Lerp(top, bottom, Height > 1 ? (float)y / (Height - 1) : 0f);
            for (int x = 0; x < Width; x++) _pixels[y * Width + x] = c;
        }
    }

    public void FillCircle(Vector2 centre, float radius, Color color) =>
        Shade(centre - new Vector2(radius), centre + new Vector2(radius), p => Vector2.Distance(p, centre) - radius, color);

    public void StrokeCircle(Vector2 centre, float radius, float width, Color color)
    {
        float h = width * 0.5f;
        Shade(centre - new Vector2(radius + h), centre + new Vector2(radius + h),
            p => MathF.Abs(Vector2.Distance(p, centre) - radius) - h, color);
    }

    /// <summary>An ellipse with half-axes <paramref name="radii"/>, turned by <paramref name="angle"/> radians (clockwise on screen).</summary>
    public void FillEllipse(Vector2 centre, Vector2 radii, Color color, float angle = 0f)
    {
        float r = MathF.Max(radii.X, radii.Y);
        Shade(centre - new Vector2(r), centre + new Vector2(r), p => EllipseDistance(p, centre, radii, angle), color);
    }

    public void StrokeEllipse(Vector2 centre, Vector2 radii, float width, Color color, float angle = 0f)
    {
        float h = width * 0.5f;
        float r = MathF.Max(radii.X, radii.Y) + h;
        Shade(centre - new Vector2(r), centre + new Vector2(r), p => MathF.Abs(EllipseDistance(p, centre, radii, angle)) - h, color);
    }

    /// <summary>A rectangle from <paramref name="min"/> to <paramref name="max"/> with corners rounded by <paramref name="radius"/>.</summary>
    public void FillRoundRect(Vector2 min, Vector2 max, float radius, Color color) =>
        Shade(min, max, p => RoundRectDistance(p, min, max, radius), color);

    public void StrokeRoundRect(Vector2 min, Vector2 max, float radius, float width, Color color)
    {
        float h = width * 0.5f;
        Shade(min - new Vector2(h), max + new Vector2(h), p => MathF.Abs(RoundRectDistance(p, min, max, radius)) - h, color);
    }

    /// <summary>A filled polygon (any winding; self-crossing polygons fill by the even-odd rule).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var copy = points.ToArray();
        Bounds(copy, 0f, out var min, out var max);
        Shade(min, max, p => PolygonDistance(p, copy), color);
    }

    /// <summary>
    /// A thick line through <paramref name="points"/> with round caps and joins; with
    /// <paramref name="closed"/> the last point joins the first. A single point draws a dot.
    /// </summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false)
    {
        if (points.Length == 0) return;
        var copy = points.ToArray();
        float h = width * 0.5f;
        Bounds(copy, h, out var min, out var max);
        Shade(min, max, p => PolylineDistance(p, copy, closed) - h, color);
    }

    /// <summary>
    /// The canvas as a texture. The canvas's top row becomes the texture's top row (the highest
    /// row index), so the picture stands upright wherever textures are shown bottom-row-first.
    /// </summary>
    public Texture ToTexture(string name, TextureFormat format = TextureFormat.RGBA32, Log? log = null)
    {
        var tex = new Texture(Width, Height, format, log, name);
        for (int y = 0; y < Height; y++)
        {
            int row = Height - 1 - y;
            for (int x = 0; x < Width; x++) tex.SetPixel(x, row, _pixels[y * Width + x]);
        }
        tex.Apply();
        return tex;
    }

    // Covers the pixels in the box with the colour, weighted by how much of each pixel lies inside
    // (distance -0.5 .. +0.5 pixel around the edge blends linearly).
    private void Shade(Vector2 min, Vector2 max, Func<Vector2, float> distance, Color color)
    {
        if (color.A <= 0f) return;
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1);
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X) + 1);
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y) + 1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0f) continue;
                float a = coverage * color.A;
                ref var dst = ref _pixels[y * Width + x];
                dst = new Color(
                    dst.R + (color.R - dst.R) * a,
                    dst.G + (color.G - dst.G) * a,
                    dst.B + (color.B - dst.B) * a,
                    dst.A + (1f - dst.A) * a);
            }
        }
    }

    private static void Bounds(Vector2[] points, float pad, out Vector2 min, out Vector2 max)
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

    /// <summary>Signed distance to an ellipse (negative inside); a close first-order estimate, exact on the axes.</summary>
    internal static float EllipseDistance(Vector2 p, Vector2 centre, Vector2 radii, float angle)
    {
        var q = p - centre;
        if (angle != 0f)
        {
            float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
            q = new Vector2(c * q.X - s * q.Y, s * q.X + c * q.Y);
        }
        float rx = MathF.Max(radii.X, 1e-4f), ry = MathF.Max(radii.Y, 1e-4f);
        float k0 = MathF.Sqrt(q.X * q.X / (rx * rx) + q.Y * q.Y / (ry * ry));
        float k1 = MathF.Sqrt(q.X * q.X / (rx * rx * rx * rx) + q.Y * q.Y / (ry * ry * ry * ry));
        if (k1 < 1e-9f) return -MathF.Min(rx, ry);
        return k0 * (k0 - 1f) / k1;
    }

    internal static float RoundRectDistance(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        float r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        float outside = Vector2.Max(q, Vector2.Zero).Length();
        float inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
        return outside + inside - r;
    }

    internal static float PolygonDistance(Vector2 p, Vector2[] v)
    {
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

    internal static float PolylineDistance(Vector2 p, Vector2[] v, bool closed)
    {
        if (v.Length == 1) return Vector2.Distance(p, v[0]);
        float best = float.MaxValue;
        for (int i = 1; i < v.Length; i++) best = MathF.Min(best, SegmentDistance(p, v[i - 1], v[i]));
        if (closed && v.Length > 2) best = MathF.Min(best, SegmentDistance(p, v[^1], v[0]));
        return best;
    }

    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
