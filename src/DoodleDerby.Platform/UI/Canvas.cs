using System.Numerics;

namespace DoodleDerby.Platform;

public enum RenderMode
{
    /// <summary>Drawn flat over everything else; covers the window.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// Covers the window like an overlay but belongs to the camera's pass: the host draws these
    /// canvases right after the 3D view and before the overlays. Our panels are flat, so the host
    /// draws them flat too.
    /// </summary>
    ScreenSpaceCamera,

    /// <summary>A plane in the 3D world (name tags); drawn by the host in 3D and never hit-tested.</summary>
    WorldSpace,
}

/// <summary>
/// Root of a tree of interface elements. Only a canvas whose rectangle has no rectangle above it
/// draws; a canvas inside another is an ordinary group of that tree. Screen canvases draw in the
/// order camera canvases, then overlays, each by <see cref="SortingOrder"/> and then by the order
/// they were enabled in; later draws on top and receives the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private RectTransform? _rect;

    internal int Sequence;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            RectTransform.Changed();
        }
    }

    /// <summary>Higher draws later (on top) among canvases of the same kind.</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a camera canvas: how far in front of the camera the host may place it (scene units).</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>The canvas's own rectangle; added on first use, like every element's.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Canvas units to screen pixels: the scaler's factor, or 1 without a scaler or in world space.</summary>
    public float ScaleFactor
    {
        get
        {
            if (_renderMode == RenderMode.WorldSpace) return 1f;
            var scaler = GetComponent<CanvasScaler>();
            return scaler is not null && scaler.Enabled ? scaler.ScaleFactor : 1f;
        }
    }

    /// <summary>Size of the canvas in canvas units (the window divided by the scale factor for a screen canvas).</summary>
    public Vector2 Size => RectTransform.Size;

    public bool IsRootCanvas => RectTransform.IsRoot;

    /// <summary>
    /// A screen point (pixels, top-left origin) to canvas units (y up, origin at the canvas centre):
    /// the anchored position of a centre-anchored child of the canvas. False for a world-space canvas,
    /// which needs a camera to be reached from the screen.
    /// </summary>
    public bool ScreenToCanvas(Vector2 screenPoint, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        if (_renderMode == RenderMode.WorldSpace) return false;
        RectTransform.Validate();
        canvasPoint = CanvasMapping.ForScreen(Scene.Screen, ScaleFactor).FromTarget(screenPoint);
        return true;
    }

    /// <summary>Canvas units to screen pixels (top-left origin); false for a world-space canvas.</summary>
    public bool CanvasToScreen(Vector2 canvasPoint, out Vector2 screenPoint)
    {
        screenPoint = default;
        if (_renderMode == RenderMode.WorldSpace) return false;
        screenPoint = CanvasMapping.ForScreen(Scene.Screen, ScaleFactor).ToTarget(canvasPoint);
        return true;
    }

    /// <summary>
    /// For a world-space canvas: maps a point of its drawing plane (canvas units, origin at the
    /// top-left corner of its rectangle, y down, as in the draw list) to world space.
    /// </summary>
    public Matrix4x4 DrawPlaneToWorld
    {
        get
        {
            var r = RectTransform.LocalRect;
            var flip = new Matrix4x4(
                1f, 0f, 0f, 0f,
                0f, -1f, 0f, 0f,
                0f, 0f, 1f, 0f,
                r.X, r.YMax, 0f, 1f);
            return flip * Transform.LocalToWorld;
        }
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => Scene.UI().Register(this);

    protected internal override void OnDisable() => Scene.UI().Unregister(this);
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ConstantScaleFactor"/> pixels whatever the window.</summary>
    ConstantPixelSize,

    /// <summary>Scales with the window against <see cref="CanvasScaler.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,

    /// <summary>
    /// Scales so that the whole reference resolution fits the screen: on a narrower screen than the
    /// reference the canvas grows taller instead of its sides being cut off.
    /// </summary>
    Expand,
}

/// <summary>
/// Keeps a screen canvas the same apparent size as the window changes. By default it matches the
/// height against 1280 x 720, so a wider window shows more canvas to the sides and every element
/// keeps its size relative to the window's height.
/// </summary>
public sealed class CanvasScaler : Component
{
    private Vector2 _referenceResolution = new(1280f, 720f);
    private float _match = 1f;
    private float _constant = 1f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(float.IsFinite(value.X) && float.IsFinite(value.Y) && value.X > 0f && value.Y > 0f))
            {
                Log.Warning($"CanvasScaler '{Name}': reference resolution {value} must be positive; kept {_referenceResolution}.");
                return;
            }
            _referenceResolution = value;
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend the two (in log space).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"CanvasScaler '{Name}': ignored a non-finite match factor.");
                return;
            }
            _match = Math.Clamp(value, 0f, 1f);
        }
    }

    public float ConstantScaleFactor
    {
        get => _constant;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"CanvasScaler '{Name}': scale factor {value} must be positive; kept {_constant}.");
                return;
            }
            _constant = value;
        }
    }

    /// <summary>Screen pixels per canvas unit for the current window.</summary>
    public float ScaleFactor => ScaleMode switch
    {
        CanvasScaleMode.ConstantPixelSize => _constant,
        CanvasScaleMode.Expand => MathF.Min(
            Compute(Scene.Screen.Width, Scene.Screen.Height, _referenceResolution, 0f),
            Compute(Scene.Screen.Width, Scene.Screen.Height, _referenceResolution, 1f)),
        _ => Compute(Scene.Screen.Width, Scene.Screen.Height, _referenceResolution, _match),
    };

    /// <summary>The scale for a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static float Compute(int width, int height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || !(reference.X > 0f) || !(reference.Y > 0f)) return 1f;
        // Blending in log space keeps a window twice as wide and half as tall at scale 1 for match 0.5.
        float logW = MathF.Log2(width / reference.X);
        float logH = MathF.Log2(height / reference.Y);
        float s = MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(match, 0f, 1f));
        return float.IsFinite(s) && s > 0f ? s : 1f;
    }
}
