using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>How a dab's coverage falls from its hard core to its rim.</summary>
public enum BrushFalloff
{
    /// <summary>A smooth S-curve to zero at the rim.</summary>
    Smooth,
    /// <summary>The height profile of a ball pressed onto the surface: full in the middle, steep at the rim.</summary>
    Sphere,
}

/// <summary>
/// What a dab looks like. Radius is in texels of the painted texture; <see cref="Hardness"/> is
/// the share of the radius painted at full strength (1: a flat disc with a crisp edge).
/// An optional <see cref="Stamp"/> picture is pressed instead of a plain disc, tinted by <see cref="Color"/>.
/// </summary>
public sealed class Brush
{
    private float _radius = 6f;
    private float _hardness = 1f;
    private float _opacity = 1f;
    private float _spacing = 0.25f;

    public Color Color { get; set; } = Color.Black;

    public float Radius
    {
        get => _radius;
        set { if (float.IsFinite(value)) _radius = Math.Clamp(value, 0.5f, 512f); }
    }

    public float Hardness
    {
        get => _hardness;
        set { if (float.IsFinite(value)) _hardness = MathUtil.Clamp01(value); }
    }

    public float Opacity
    {
        get => _opacity;
        set { if (float.IsFinite(value)) _opacity = MathUtil.Clamp01(value); }
    }

    /// <summary>Distance between dabs along a stroke, as a fraction of the radius (0.05..2).</summary>
    public float Spacing
    {
        get => _spacing;
        set { if (float.IsFinite(value)) _spacing = Math.Clamp(value, 0.05f, 2f); }
    }

    public BrushFalloff Falloff { get; set; } = BrushFalloff.Smooth;

    public Texture? Stamp { get; set; }

    /// <summary>Texels between two dabs of a stroke.</summary>
    public float SpacingTexels => MathF.Max(0.5f, _radius * _spacing);

    /// <summary>Coverage 0..1 at <paramref name="distance"/> texels from the centre.</summary>
    public float CoverageAt(float distance)
    {
        float s = distance / _radius;
        if (s >= 1f) return 0f;
        if (s <= _hardness) return 1f;
        float t = (s - _hardness) / (1f - _hardness); // 0 at the core's edge, 1 at the rim
        return Falloff == BrushFalloff.Sphere
            ? MathF.Sqrt(MathF.Max(0f, 1f - t * t))
            : 1f - t * t * (3f - 2f * t);
    }
}

/// <summary>Dabs and strokes on textures: the painting kit's drawing code.</summary>
public static class TexturePainter
{
    /// <summary>
    /// Presses one round dab centred at <paramref name="centre"/> (texels, y from the bottom; the
    /// centre of texel (i, j) is (i + 0.5, j + 0.5)). Colour blends over what is there by the
    /// coverage times opacity times the brush alpha. Does not call Apply. False when nothing of
    /// the dab lands on the texture.
    /// </summary>
    public static bool StampDab(Texture texture, Vector2 centre, Brush brush)
    {
        if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return false;
        float r = brush.Radius;
        int x0 = Math.Max(0, (int)MathF.Floor(centre.X - r));
        int y0 = Math.Max(0, (int)MathF.Floor(centre.Y - r));
        int x1 = Math.Min(texture.Width - 1, (int)MathF.Ceiling(centre.X + r));
        int y1 = Math.Min(texture.Height - 1, (int)MathF.Ceiling(centre.Y + r));
        if (x1 < x0 || y1 < y0) return false;
        var stamp = brush.Stamp;
        var tint = brush.Color;
        float strength = brush.Opacity * tint.A;
        bool any = false;
        for (int y = y0; y <= y1; y++)
        {
            float dy = y + 0.5f - centre.Y;
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - centre.X;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d >= r) continue;
                var src = tint;
                float a;
                if (stamp is not null)
                {
                    var s = stamp.GetPixelBilinear(0.5f + 0.5f * dx / r, 0.5f + 0.5f * dy / r);
                    src = new Color(tint.R * s.R, tint.G * s.G, tint.B * s.B);
                    a = strength * s.A;
                }
                else
                {
                    a = strength * brush.CoverageAt(d);
                }
                if (a <= 0f) continue;
                var dst = texture.GetPixel(x, y);
                texture.SetPixel(x, y, new Color(
                    dst.R + (src.R - dst.R) * a,
                    dst.G + (src.G - dst.G) * a,
                    dst.B + (src.B - dst.B) * a,
                    dst.A + (1f - dst.A) * a));
                any = true;
            }
        }
        return any;
    }
}

/// <summary>
/// One continuous stroke. A plain brush lays it as one shape: every texel takes the strongest
/// coverage any part of the stroke gives it (round ends, round joins, the line between two
/// samples filled however far apart they are), blended once over what was there before the stroke
/// began. So a stroke never darkens where it crosses itself or where the pointer rested, and a
/// hard brush gets a one-texel soft rim that keeps its edge smooth when the board is drawn large.
/// A brush with a <see cref="Brush.Stamp"/> picture presses it every <see cref="Brush.SpacingTexels"/>
/// along the way instead, the spacing carried across samples. Each call that painted applies the
/// texture (its version bumps, the host re-uploads). With a <see cref="StrokeHistory"/> the
/// texels a stroke changed are kept when it ends, so it can be taken back. Reusable: buffers are
/// kept between strokes, no allocation per sample.
/// </summary>
public sealed class PaintStroke
{
    private Texture? _texture;
    private Brush? _brush;
    private StrokeHistory? _history;
    private Vector2 _last;
    private float _sinceDab;
    private int _version;
    private byte[] _before = Array.Empty<byte>();
    private float[] _coverage = Array.Empty<float>();
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;

    public bool IsActive => _texture is not null;

    /// <summary>Stamps pressed since the stroke began (brushes with a stamp picture only).</summary>
    public int DabCount { get; private set; }

    /// <summary>
    /// Starts a stroke at <paramref name="uv"/> (0..1, v up) with its first dot; a non-finite uv
    /// starts nothing. With <paramref name="history"/> the stroke can be undone once it ends.
    /// </summary>
    public void Begin(Texture texture, Brush brush, Vector2 uv, StrokeHistory? history = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(brush);
        End();
        if (!float.IsFinite(uv.X) || !float.IsFinite(uv.Y)) return;
        _texture = texture;
        _brush = brush;
        _history = history;
        DabCount = 0;
        _last = ToTexels(texture, uv);
        _sinceDab = 0f;
        Snapshot();
        bool painted = brush.Stamp is not null ? Dab(_last) : Segment(_last, _last);
        if (painted) Publish();
    }

    /// <summary>Extends the stroke to <paramref name="uv"/>; ignored when no stroke is active.</summary>
    public void MoveTo(Vector2 uv)
    {
        if (_texture is null || _brush is null) return;
        var p = ToTexels(_texture, uv);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        var delta = p - _last;
        float length = delta.Length();
        if (length <= 0f) return;
        if (_texture.Version != _version)
        {
            // Someone else changed the picture mid-stroke (the board was wiped): what the stroke
            // remembered from before is stale, so it carries on over the picture as it is now.
            _history = null;
            Snapshot();
        }
        bool painted;
        if (_brush.Stamp is not null)
        {
            var dir = delta / length;
            float spacing = _brush.SpacingTexels;
            float at = spacing - _sinceDab;
            painted = false;
            while (at <= length)
            {
                painted |= Dab(_last + dir * at);
                at += spacing;
            }
            _sinceDab = length - (at - spacing);
        }
        else
        {
            // A long diagonal in one piece would sweep its whole bounding box; short pieces keep
            // the work to the texels near the line.
            float piece = MathF.Max(8f, 4f * _brush.Radius);
            int pieces = (int)MathF.Ceiling(length / piece);
            painted = false;
            var from = _last;
            for (int k = 1; k <= pieces; k++)
            {
                var to = k == pieces ? p : _last + delta * (k / (float)pieces);
                painted |= Segment(from, to);
                from = to;
            }
        }
        _last = p;
        if (painted) Publish();
    }

    /// <summary>Ends the stroke; with a history, what it changed becomes one step to undo.</summary>
    public void End()
    {
        if (_texture is not null && _history is not null && _dirtyX1 >= _dirtyX0)
        {
            _history.Push(_texture, new PixelRect(_dirtyX0, _dirtyY0, _dirtyX1 - _dirtyX0 + 1, _dirtyY1 - _dirtyY0 + 1), _before);
        }
        _texture = null;
        _brush = null;
        _history = null;
    }

    private void Publish()
    {
        _texture!.Apply();
        _version = _texture.Version;
    }

    private void Snapshot()
    {
        var t = _texture!;
        var raw = t.RawData;
        if (_before.Length != raw.Length) _before = new byte[raw.Length];
        raw.CopyTo(_before);
        int texels = t.Width * t.Height;
        if (_coverage.Length != texels) _coverage = new float[texels];
        else Array.Clear(_coverage);
        _dirtyX0 = _dirtyY0 = int.MaxValue;
        _dirtyX1 = _dirtyY1 = int.MinValue;
        _version = t.Version;
    }

    private bool Dab(Vector2 texel)
    {
        DabCount++;
        bool any = TexturePainter.StampDab(_texture!, texel, _brush!);
        if (any)
        {
            float r = _brush!.Radius;
            Grow((int)MathF.Floor(texel.X - r), (int)MathF.Floor(texel.Y - r), (int)MathF.Ceiling(texel.X + r), (int)MathF.Ceiling(texel.Y + r));
        }
        return any;
    }

    /// <summary>The capsule from <paramref name="a"/> to <paramref name="b"/> (texels), merged into the stroke by strongest coverage.</summary>
    private bool Segment(Vector2 a, Vector2 b)
    {
        var t = _texture!;
        var brush = _brush!;
        float r = brush.Radius;
        bool hard = brush.Hardness >= 1f;
        float reach = hard ? r + 1f : r;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - reach));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - reach));
        int x1 = Math.Min(t.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + reach));
        int y1 = Math.Min(t.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + reach));
        if (x1 < x0 || y1 < y0) return false;

        var ab = b - a;
        float abLength2 = Vector2.Dot(ab, ab);
        var tint = brush.Color;
        float strength = brush.Opacity * tint.A;
        int width = t.Width;
        bool any = false;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float along = abLength2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / abLength2, 0f, 1f) : 0f;
                float d = Vector2.Distance(p, a + ab * along);
                if (d >= reach) continue;
                // A hard brush is solid to its radius and fades over the texel beyond it: the rim
                // is smooth, and two strokes laid a brush width apart still meet.
                float cover = hard ? MathF.Min(1f, r + 1f - d) : brush.CoverageAt(d);
                float a2 = cover * strength;
                int i = y * width + x;
                if (a2 <= _coverage[i]) continue;
                _coverage[i] = a2;
                var under = ReadBefore(t, i);
                t.SetPixel(x, y, new Color(
                    under.R + (tint.R - under.R) * a2,
                    under.G + (tint.G - under.G) * a2,
                    under.B + (tint.B - under.B) * a2,
                    under.A + (1f - under.A) * a2));
                any = true;
            }
        }
        if (any) Grow(x0, y0, x1, y1);
        return any;
    }

    private Color ReadBefore(Texture t, int texel) => Texture.Decode(_before, texel * t.BytesPerPixel, t.Format);

    private void Grow(int x0, int y0, int x1, int y1)
    {
        var t = _texture!;
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(t.Width - 1, x1);
        y1 = Math.Min(t.Height - 1, y1);
        if (x0 < _dirtyX0) _dirtyX0 = x0;
        if (y0 < _dirtyY0) _dirtyY0 = y0;
        if (x1 > _dirtyX1) _dirtyX1 = x1;
        if (y1 > _dirtyY1) _dirtyY1 = y1;
    }

    private static Vector2 ToTexels(Texture texture, Vector2 uv) => new(uv.X * texture.Width, uv.Y * texture.Height);
}
