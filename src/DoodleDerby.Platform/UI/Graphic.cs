using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// Something the interface draws. <see cref="Color"/> is the game's colour (tweens fade it);
/// <see cref="StateTint"/> is driven by a button's look and multiplies it, so the two never fight.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private RectTransform? _rect;

    public Color Color
    {
        get => _color;
        set
        {
            if (!(float.IsFinite(value.R) && float.IsFinite(value.G) && float.IsFinite(value.B) && float.IsFinite(value.A)))
            {
                Log.Warning($"{GetType().Name} '{Name}': ignored a non-finite colour.");
                return;
            }
            _color = value;
        }
    }

    /// <summary>Whether the pointer can hit this graphic (and be blocked by it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The look colour a button applies to its target graphic (white when none).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour the host draws with.</summary>
    public Color DrawColor => _color * StateTint;

    public RectTransform RectTransform => _rect is { Destroyed: false } ? _rect : (_rect = GetComponent<RectTransform>() ?? AddComponent<RectTransform>());

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Whether <paramref name="screenPoint"/> (pixels, top-left origin) falls on this graphic.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Appends this graphic's commands; <paramref name="map"/> takes canvas units to the target plane.</summary>
    internal abstract void Emit(UIDrawList list, bool world, in CanvasMapping map);

    /// <summary>Places a part of the local rectangle on the target plane: centre, size and clockwise rotation.</summary>
    internal static void Place(in CanvasMapping map, in Matrix3x2 m, UIRect part, ref UIDrawCommand cmd)
    {
        var c = Vector2.Transform(part.Center, m);
        cmd.Center = map.ToTarget(c);
        float sx = new Vector2(m.M11, m.M12).Length();
        float sy = new Vector2(m.M21, m.M22).Length();
        cmd.Size = new Vector2(part.Width * sx * map.Scale, part.Height * sy * map.Scale);
        // Counter-clockwise in y-up canvas units is counter-clockwise on screen too, which a y-down
        // host calls a negative angle.
        cmd.Rotation = -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
    }
}

/// <summary>A picture the host knows how to draw: a name, a pixel size and the host's own handle.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, object? source = null)
    {
        Name = name ?? string.Empty;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Source = source;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whatever the host resolves (a texture, a CPU picture); null means "look it up by name".</summary>
    public object? Source { get; set; }

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public override string ToString() => $"Sprite '{Name}' {Width}x{Height}";
}

public enum ImageShape { Rect, RoundedRect, Circle }

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Horizontal 0 left / 1 right; Vertical 0 bottom / 1 top; Radial 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite or, without one, a procedural shape (rectangle, rounded panel, circle) with an
/// optional outline, so panels stay crisp at any size without textures.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;
    private float _radius;
    private float _outlineWidth;

    public Sprite? Sprite { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rect;

    /// <summary>Corner radius of a rounded panel, in canvas units.</summary>
    public float CornerRadius
    {
        get => _radius;
        set => _radius = Checked(value, nameof(CornerRadius), _radius);
    }

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = Checked(value, nameof(OutlineWidth), _outlineWidth);
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1 share shown when <see cref="Type"/> is Filled (timers, bars).</summary>
    public float FillAmount
    {
        get => _fill;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"Image '{Name}': ignored a non-finite fill amount.");
                return;
            }
            _fill = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Draw the sprite at its own aspect, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public override bool HitTest(Vector2 screenPoint)
    {
        var rt = RectTransform;
        if (!rt.ScreenToLocal(screenPoint, out var p)) return false;
        var r = rt.LocalRect;
        if (!r.Contains(p)) return false;
        if (Shape != ImageShape.Circle || Sprite is not null) return true;
        var c = r.Center;
        float rx = r.Width * 0.5f, ry = r.Height * 0.5f;
        if (rx <= 0f || ry <= 0f) return false;
        float dx = (p.X - c.X) / rx, dy = (p.Y - c.Y) / ry;
        return dx * dx + dy * dy <= 1f;
    }

    internal override void Emit(UIDrawList list, bool world, in CanvasMapping map)
    {
        var rt = RectTransform;
        var r = rt.LocalRect;
        var m = rt.LocalToCanvas;
        var uv = new Vector4(0f, 0f, 1f, 1f);

        if (PreserveAspect && Sprite is { Width: > 0, Height: > 0 } s && r.Width > 0f && r.Height > 0f)
        {
            float a = s.Aspect;
            var c = r.Center;
            if (r.Width / r.Height > a) r = new UIRect(c.X - r.Height * a * 0.5f, r.Y, r.Height * a, r.Height);
            else r = new UIRect(r.X, c.Y - r.Width / a * 0.5f, r.Width, r.Width / a);
        }

        float radial = 1f;
        if (Type == ImageType.Filled)
        {
            float f = _fill;
            if (f <= 0f) return;
            switch (FillMethod)
            {
                case FillMethod.Horizontal when FillOrigin == DoodleDerby.Platform.FillOrigin.Right:
                    r = new UIRect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height);
                    uv.X = 1f - f;
                    break;
                case FillMethod.Horizontal:
                    r = new UIRect(r.X, r.Y, r.Width * f, r.Height);
                    uv.Z = f;
                    break;
                case FillMethod.Vertical when FillOrigin == DoodleDerby.Platform.FillOrigin.Top:
                    r = new UIRect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f);
                    uv.W = f; // texture rows run top to bottom
                    break;
                case FillMethod.Vertical:
                    r = new UIRect(r.X, r.Y, r.Width, r.Height * f);
                    uv.Y = 1f - f;
                    break;
                default:
                    radial = f;
                    break;
            }
        }

        var color = DrawColor;
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (color.A <= 0f && (OutlineWidth <= 0f || OutlineColor.A <= 0f)) return;

        ref var cmd = ref list.Add(world);
        cmd.Kind = Sprite is not null ? UIDrawKind.Image : Shape switch
        {
            ImageShape.RoundedRect => UIDrawKind.RoundedRect,
            ImageShape.Circle => UIDrawKind.Circle,
            _ => UIDrawKind.Rect,
        };
        cmd.Source = this;
        Place(map, m, r, ref cmd);
        float unit = UnitScale(m) * map.Scale;
        cmd.Color = color;
        cmd.Sprite = Sprite;
        cmd.Uv = uv;
        cmd.CornerRadius = Shape == ImageShape.RoundedRect ? MathF.Min(_radius * unit, MathF.Min(cmd.Size.X, cmd.Size.Y) * 0.5f) : 0f;
        cmd.OutlineColor = OutlineColor * StateTint;
        cmd.OutlineWidth = _outlineWidth * unit;
        cmd.RadialFill = radial;
        cmd.RadialStart = FillOrigin switch
        {
            DoodleDerby.Platform.FillOrigin.RadialRight => 90f,
            DoodleDerby.Platform.FillOrigin.RadialTop => 0f,
            DoodleDerby.Platform.FillOrigin.RadialLeft => 270f,
            _ => 180f,
        };
        cmd.RadialClockwise = FillClockwise;
    }

    /// <summary>Mean axis scale of a placement: turns canvas lengths (radius, outline) into target lengths.</summary>
    internal static float UnitScale(in Matrix3x2 m) =>
        MathF.Sqrt(new Vector2(m.M11, m.M12).Length() * new Vector2(m.M21, m.M22).Length());

    private float Checked(float value, string what, float old)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"Image '{Name}': {what} {value} must be a finite, non-negative number; kept {old}.");
        return old;
    }
}
