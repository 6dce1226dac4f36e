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
/// One continuous stroke: a dab at the first sample, then dabs every
/// <see cref="Brush.SpacingTexels"/> along the straight line to each next sample, the spacing
/// carried across samples. However far the pointer jumps between two frames, the line between
/// them is filled. Each call that painted applies the texture (its version bumps, the host
/// re-uploads). Reusable: no allocation per sample.
/// </summary>
public sealed class PaintStroke
{
    private Texture? _texture;
    private Brush? _brush;
    private Vector2 _last;
    private float _sinceDab;

    public bool IsActive => _texture is not null;

    /// <summary>Dabs pressed since the stroke began.</summary>
    public int DabCount { get; private set; }

    /// <summary>Starts a stroke at <paramref name="uv"/> (0..1, v up) with a first dab; a non-finite uv starts nothing.</summary>
    public void Begin(Texture texture, Brush brush, Vector2 uv)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(brush);
        End();
        if (!float.IsFinite(uv.X) || !float.IsFinite(uv.Y)) return;
        _texture = texture;
        _brush = brush;
        DabCount = 0;
        _last = ToTexels(texture, uv);
        _sinceDab = 0f;
        if (Dab(_last)) texture.Apply();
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
        var dir = delta / length;
        float spacing = _brush.SpacingTexels;
        float at = spacing - _sinceDab;
        bool painted = false;
        while (at <= length)
        {
            painted |= Dab(_last + dir * at);
            at += spacing;
        }
        _sinceDab = length - (at - spacing);
        _last = p;
        if (painted) _texture.Apply();
    }

    public void End()
    {
        _texture = null;
        _brush = null;
    }

    private bool Dab(Vector2 texel)
    {
        DabCount++;
        return TexturePainter.StampDab(_texture!, texel, _brush!);
    }

    private static Vector2 ToTexels(Texture texture, Vector2 uv) => new(uv.X * texture.Width, uv.Y * texture.Height);
}
