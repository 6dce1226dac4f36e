using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// Layout rectangle of an interface element.
/// <para>Canvas units: x right, y up, origin at the centre of the root canvas, so an anchored
/// position of a centre-anchored child of the canvas is simply a canvas point. A screen-space canvas
/// is <c>screen / scaleFactor</c> units large. Screen pixels (hit testing, the draw list) have their
/// origin at the top-left, like <see cref="InputState"/>.</para>
/// <para>Position is the anchored position; scale and rotation come from the object's
/// <see cref="Transform.LocalScale"/> (x, y) and <see cref="Transform.LocalEulerAngles"/> (z,
/// counter-clockwise), so transform tweens animate interface elements too. The layout mirrors the
/// pivot's position into <see cref="Transform.LocalPosition"/> (canvas units relative to the
/// parent's pivot); a move made through the transform (a position tween, a world-position write) is
/// adopted as a new anchored position the next time the layout is read.</para>
/// <para>The parent rectangle is the direct parent's <see cref="RectTransform"/>. Under a plain
/// object (a pool holder) the parent rectangle is a point at that object's origin, and the plain
/// objects' placements up to the next rectangle are composed in.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private int _version = 1;

    // Layout cache. _stamp changes whenever the result changes, so children can cheaply notice.
    private int _stamp;
    private RectTransform? _parent;
    private bool _directParentIsRect;
    private int _parentEpoch = -1;
    private int _cParentStamp = -1;
    private RectTransform? _cParent;
    private int _cVersion = -1;
    private int _cTransformVersion = -1;
    private int _cChainKey = -1;
    private int _cScreenVersion = -1;
    private float _cScale = float.NaN;
    private RenderMode _cMode;
    private bool _cHasCanvas;
    private bool _written;
    private Vector2 _writtenLocal;

    private UIRect _localRect;
    private Matrix3x2 _toCanvas = Matrix3x2.Identity;
    private Canvas? _rootCanvas;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value, nameof(AnchorMin));
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value, nameof(AnchorMax));
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value, nameof(Pivot));
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Validate(); return _anchoredPosition; }
        set => Set(ref _anchoredPosition, value, nameof(AnchoredPosition));
    }

    /// <summary>Size beyond what the anchors span (the full size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value, nameof(SizeDelta));
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 anchor) => SetAnchors(anchor, anchor);

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Anchors spanning the whole parent with no inset: the element fills its parent.</summary>
    public void Stretch()
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle in own local units, relative to the pivot (before own scale and rotation).</summary>
    public UIRect LocalRect { get { Validate(); return _localRect; } }

    /// <summary>Width and height in own local units.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>Own local units to canvas units (scale, rotation and position of the whole chain).</summary>
    public Matrix3x2 LocalToCanvas { get { Validate(); return _toCanvas; } }

    /// <summary>Axis-aligned bounds in canvas units (the exact rectangle when nothing above is rotated).</summary>
    public UIRect Rect
    {
        get
        {
            Validate();
            Span<Vector2> c = stackalloc Vector2[4];
            Corners(_localRect, _toCanvas, c);
            return Bounds(c);
        }
    }

    /// <summary>The pivot in canvas units.</summary>
    public Vector2 CanvasPosition { get { Validate(); return _toCanvas.Translation; } }

    /// <summary>Axis-aligned bounds in screen pixels (top-left origin); empty for a world-space canvas.</summary>
    public UIRect ScreenRect
    {
        get
        {
            Validate();
            if (!TryScreenMapping(out var map)) return default;
            Span<Vector2> c = stackalloc Vector2[4];
            Corners(_localRect, _toCanvas, c);
            for (int i = 0; i < 4; i++) c[i] = map.ToTarget(c[i]);
            return Bounds(c);
        }
    }

    /// <summary>The four corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        Validate();
        Corners(_localRect, _toCanvas, corners);
    }

    /// <summary>The root canvas this element is drawn on, or null when it is not under one.</summary>
    public Canvas? Canvas { get { Validate(); return _rootCanvas; } }

    /// <summary>The parent rectangle the anchors refer to (null for a root).</summary>
    public RectTransform? ParentRect { get { ResolveParent(); return _parent; } }

    /// <summary>Whether <paramref name="screenPoint"/> (pixels, top-left origin) is inside the rotated rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenToLocal(screenPoint, out var local) && _localRect.Contains(local);

    /// <summary>A screen point in own local units (relative to the pivot); false when it cannot be mapped.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        Validate();
        local = default;
        if (!TryScreenMapping(out var map)) return false;
        if (!Matrix3x2.Invert(_toCanvas, out var inv)) return false; // scaled to nothing: covers no point
        local = Vector2.Transform(map.FromTarget(screenPoint), inv);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>A point in own local units to screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        Validate();
        return TryScreenMapping(out var map) ? map.ToTarget(Vector2.Transform(local, _toCanvas)) : Vector2.Zero;
    }

    /// <summary>The pivot in screen pixels.</summary>
    public Vector2 ScreenPosition => LocalToScreen(Vector2.Zero);

    /// <summary>
    /// The anchored position that puts this element's pivot on <paramref name="screenPoint"/> with its
    /// current parent and anchors: how a pointer image follows the finger or a coin starts over a
    /// projected world point. False when the parent cannot be inverted.
    /// </summary>
    public bool ScreenToAnchoredPosition(Vector2 screenPoint, out Vector2 anchored)
    {
        Validate();
        anchored = _anchoredPosition;
        if (!TryScreenMapping(out var map)) return false;
        var canvasPoint = map.FromTarget(screenPoint);
        var parentToCanvas = ParentFrame(out var parentRect);
        if (!Matrix3x2.Invert(parentToCanvas, out var inv)) return false;
        var inParent = Vector2.Transform(canvasPoint, inv);
        anchored = inParent - AnchorReference(parentRect);
        return float.IsFinite(anchored.X) && float.IsFinite(anchored.Y);
    }

    /// <summary>Whether this rectangle heads a layout tree (no rectangle above it).</summary>
    public bool IsRoot { get { ResolveParent(); return _parent is null; } }

    internal int LayoutStamp { get { Validate(); return _stamp; } }

    /// <summary>Forces a fresh layout on the next read (a canvas or scaler setting changed).</summary>
    internal void Changed()
    {
        _version++;
    }

    protected internal override void Awake() => Scene.UI();

    // ---- layout --------------------------------------------------------------------------------

    // Validate first so a pending move through the transform is adopted before this write wins, and
    // again after it so the transform (and world position) reflect the write at once.
    private void Set(ref Vector2 field, Vector2 value, string what)
    {
        if (!Accept(value, what)) return;
        Validate();
        field = value;
        Changed();
        Validate();
    }

    private void ResolveParent()
    {
        int epoch = Scene.UI().HierarchyEpoch;
        if (epoch == _parentEpoch && (_parent is null || !_parent.GameObject.IsDestroyed)) return;
        _parentEpoch = epoch;
        _parent = null;
        _directParentIsRect = false;
        for (var o = GameObject.Parent; o is not null; o = o.Parent)
        {
            var rt = o.GetComponent<RectTransform>();
            if (rt is null) continue;
            _parent = rt;
            _directParentIsRect = o == GameObject.Parent;
            break;
        }
    }

    internal void Validate()
    {
        if (GameObject is null) return;
        ResolveParent();
        var parent = _parent;
        parent?.Validate();
        int parentStamp = parent?._stamp ?? 0;
        int chainKey = _directParentIsRect || parent is null ? 0 : ChainKey(parent);

        var canvas = parent is null ? GameObject.GetComponent<Canvas>() : null;
        bool hasCanvas = canvas is not null;
        int screenVersion = 0;
        float scale = 1f;
        var mode = RenderMode.ScreenSpaceOverlay;
        if (canvas is not null)
        {
            mode = canvas.RenderMode;
            if (mode != RenderMode.WorldSpace)
            {
                screenVersion = Scene.Screen.Version;
                scale = canvas.ScaleFactor;
            }
        }

        if (_stamp != 0 && parent == _cParent && parentStamp == _cParentStamp && _version == _cVersion &&
            Transform.Version == _cTransformVersion && chainKey == _cChainKey && hasCanvas == _cHasCanvas &&
            screenVersion == _cScreenVersion && scale.Equals(_cScale) && mode == _cMode)
            return;

        if (parent is null) LayoutRoot(canvas, scale);
        else LayoutChild(parent);

        _cParent = parent;
        _cParentStamp = parentStamp;
        _cVersion = _version;
        _cTransformVersion = Transform.Version;
        _cChainKey = chainKey;
        _cHasCanvas = hasCanvas;
        _cScreenVersion = screenVersion;
        _cScale = scale;
        _cMode = mode;
        _stamp = Scene.UI().NextLayoutStamp();
    }

    private void LayoutRoot(Canvas? canvas, float scale)
    {
        _rootCanvas = canvas;
        _toCanvas = Matrix3x2.Identity;
        if (canvas is not null && canvas.RenderMode != RenderMode.WorldSpace)
        {
            // A screen canvas covers the window; its centre is the origin of canvas units.
            float w = Scene.Screen.Width / scale;
            float h = Scene.Screen.Height / scale;
            _localRect = new UIRect(-w * 0.5f, -h * 0.5f, w, h);
            return;
        }
        var size = Vector2.Max(_sizeDelta, Vector2.Zero);
        _localRect = new UIRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private void LayoutChild(RectTransform parent)
    {
        _rootCanvas = parent._rootCanvas;
        var parentToCanvas = ParentFrame(out var parentRect);

        var anchorRef = AnchorReference(parentRect);
        var t = Transform;
        if (_written && t.Version != _cTransformVersion)
        {
            var lp = t.LocalPosition;
            if (lp.X != _writtenLocal.X || lp.Y != _writtenLocal.Y)
                _anchoredPosition = new Vector2(lp.X, lp.Y) - anchorRef; // moved through the transform
        }

        var size = parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        size = Vector2.Max(size, Vector2.Zero);
        _localRect = new UIRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

        var local = anchorRef + _anchoredPosition;
        var current = t.LocalPosition;
        if (!_written || current.X != local.X || current.Y != local.Y)
            t.LocalPosition = new Vector3(local.X, local.Y, current.Z);
        _written = true;
        _writtenLocal = local;

        var scale = t.LocalScale;
        float angle = t.LocalEulerAngles.Z * (MathF.PI / 180f);
        var own = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(local);
        _toCanvas = own * parentToCanvas;
    }

    private Vector2 AnchorReference(UIRect parentRect) =>
        parentRect.Min + parentRect.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    /// <summary>The frame the anchors live in: the parent's local units mapped to canvas units.</summary>
    private Matrix3x2 ParentFrame(out UIRect parentRect)
    {
        var parent = _parent;
        if (parent is null)
        {
            parentRect = default;
            return Matrix3x2.Identity;
        }
        if (_directParentIsRect)
        {
            parentRect = parent._localRect;
            return parent._toCanvas;
        }
        parentRect = default; // a plain object in between is a point at its origin
        var m = Matrix3x2.Identity;
        for (var o = GameObject.Parent; o is not null && o != parent.GameObject; o = o.Parent)
            m *= Plain2D(o.Transform);
        return m * parent._toCanvas;
    }

    private int ChainKey(RectTransform parent)
    {
        int key = 0;
        for (var o = GameObject.Parent; o is not null && o != parent.GameObject; o = o.Parent)
            key = unchecked(key * 31 + o.Transform.Version);
        return key;
    }

    private static Matrix3x2 Plain2D(Transform t)
    {
        var s = t.LocalScale;
        var p = t.LocalPosition;
        float angle = t.LocalEulerAngles.Z * (MathF.PI / 180f);
        return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(p.X, p.Y);
    }

    internal bool TryScreenMapping(out CanvasMapping map)
    {
        var canvas = _rootCanvas;
        if (canvas is null || canvas.RenderMode == RenderMode.WorldSpace)
        {
            map = default;
            return false;
        }
        map = CanvasMapping.ForScreen(Scene.Screen, canvas.ScaleFactor);
        return true;
    }

    internal static void Corners(UIRect r, Matrix3x2 m, Span<Vector2> c)
    {
        c[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        c[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        c[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    private static UIRect Bounds(ReadOnlySpan<Vector2> c)
    {
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return UIRect.FromMinMax(min, max);
    }

    private bool Accept(Vector2 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Log.Warning($"RectTransform '{Name}': ignored a non-finite {what} {v}.");
        return false;
    }
}

/// <summary>
/// Canvas units (y up, origin at the canvas centre) to a drawing target with y down: screen pixels
/// for a screen canvas, or the canvas's own top-left-origin plane for a world-space canvas.
/// </summary>
internal readonly struct CanvasMapping
{
    public readonly float OriginX;
    public readonly float OriginY;
    public readonly float Scale;

    public CanvasMapping(float originX, float originY, float scale)
    {
        OriginX = originX;
        OriginY = originY;
        Scale = scale;
    }

    public static CanvasMapping ForScreen(ScreenInfo screen, float scale) =>
        new(screen.Width * 0.5f, screen.Height * 0.5f, scale);

    public Vector2 ToTarget(Vector2 canvas) => new(OriginX + canvas.X * Scale, OriginY - canvas.Y * Scale);

    public Vector2 FromTarget(Vector2 target) => new((target.X - OriginX) / Scale, (OriginY - target.Y) / Scale);
}
