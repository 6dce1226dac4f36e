using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// The interface's input and drawing. In EarlyUpdate it reads the pointer, finds the topmost hit
/// graphic and sends enter/exit, down, up and click to the handlers above it:
/// <list type="bullet">
/// <item>Draw order is hit order reversed: screen canvases (camera canvases, then overlays, each by
/// sorting order, then enable order), and inside a canvas the hierarchy depth first, so a later
/// sibling is on top of an earlier one. World-space canvases are drawn in 3D and never hit.</item>
/// <item>Only active, enabled graphics with <see cref="Graphic.RaycastTarget"/> are hit; the topmost
/// hit blocks everything behind it, whether or not it handles the event.</item>
/// <item>An event goes to the nearest object from the hit upwards that has an active handler for
/// it, and to every such handler on that object. The release goes to the object that took the
/// press; the click only when the release is over the same click handler that the press found.</item>
/// </list>
/// Create or fetch it with <c>scene.UI()</c>.
/// </summary>
public sealed class UISystem : SceneSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _screenRoots = new();
    private readonly List<Canvas> _worldRoots = new();
    private readonly List<Graphic> _hitOrder = new();
    private readonly List<SceneObject> _walk = new();
    private readonly List<SceneObject> _hoverChain = new();
    private readonly List<SceneObject> _newChain = new();
    private readonly PointerEventData _data = new();
    private readonly UIDrawList _drawList = new();
    private int _sequence;
    private int _layoutStamp;
    private SceneObject? _pressObject;
    private SceneObject? _clickObject;

    internal UISystem(Scene scene)
    {
        _scene = scene;
        scene.HierarchyChanged += _ => HierarchyEpoch++;
    }

    /// <summary>Before the game's own systems: game code asking <see cref="IsPointerOverUI"/> sees this frame's answer.</summary>
    public override int Order => -1000;

    /// <summary>Bumped on every re-parenting, so rectangles look their parent up again.</summary>
    internal int HierarchyEpoch { get; private set; }

    internal int NextLayoutStamp() => ++_layoutStamp;

    /// <summary>The topmost graphic under the pointer at the start of this frame (null when none).</summary>
    public Graphic? HoveredGraphic { get; private set; }

    /// <summary>
    /// True when the pointer was over an interface graphic at the start of this frame, or a press
    /// that began on the interface is still held. World picking (painting, tapping the board) must
    /// ignore the pointer then.
    /// </summary>
    public bool IsPointerOverUI => HoveredGraphic is not null || _pressObject is not null;

    /// <summary>The object that took the current press, while it is held.</summary>
    public SceneObject? PressedObject => _pressObject;

    /// <summary>The frame's draw commands, as last built by <see cref="BuildDrawList"/>.</summary>
    public UIDrawList DrawList => _drawList;

    // ---- canvases --------------------------------------------------------------------------------

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Sequence = ++_sequence;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Enabled root canvases in draw order (world-space canvases excluded).</summary>
    public IReadOnlyList<Canvas> ScreenCanvases
    {
        get
        {
            RefreshCanvases();
            return _screenRoots;
        }
    }

    private void RefreshCanvases()
    {
        _screenRoots.Clear();
        _worldRoots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            (c.RenderMode == RenderMode.WorldSpace ? _worldRoots : _screenRoots).Add(c);
        }
        _screenRoots.Sort(CanvasOrder.Compare);
        _worldRoots.Sort(CanvasOrder.Compare);
    }

    private static class CanvasOrder
    {
        // A delegate made once: sorting with an IComparer makes a new one on every call, and this
        // runs several times a frame.
        public static readonly Comparison<Canvas> Compare = Order;

        private static int Order(Canvas? a, Canvas? b)
        {
            int ka = a!.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            int kb = b!.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            if (ka != kb) return ka.CompareTo(kb);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            return a.Sequence.CompareTo(b.Sequence);
        }
    }

    /// <summary>Appends the active, enabled graphics under <paramref name="root"/> in draw order.</summary>
    private void CollectGraphics(SceneObject root, List<Graphic> into)
    {
        _walk.Clear();
        _walk.Add(root);
        while (_walk.Count > 0)
        {
            var o = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            if (!o.ActiveInHierarchy) continue;
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.IsActiveAndEnabled) into.Add(g);
            var children = o.ChildList;
            for (int i = children.Count - 1; i >= 0; i--) _walk.Add(children[i]);
        }
    }

    private void RefreshHitOrder()
    {
        RefreshCanvases();
        _hitOrder.Clear();
        for (int i = 0; i < _screenRoots.Count; i++) CollectGraphics(_screenRoots[i].GameObject, _hitOrder);
    }

    // ---- hit testing -----------------------------------------------------------------------------

    /// <summary>The topmost raycast-target graphic at <paramref name="screenPoint"/> right now, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        RefreshHitOrder();
        return RaycastOrdered(screenPoint);
    }

    /// <summary>Whether an interface graphic covers <paramref name="screenPoint"/> right now.</summary>
    public bool IsScreenPointOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>
    /// Whether a press at the centre of <paramref name="target"/>'s rectangle reaches it (or a part
    /// of it) right now: it is on screen and nothing is drawn over it there.
    /// </summary>
    public bool TakesPress(Component target)
    {
        if (!target.GameObject.ActiveInHierarchy || target.GetComponent<RectTransform>() is not { } rect) return false;
        for (var hit = Raycast(rect.ScreenRect.Center)?.GameObject; hit is not null; hit = hit.Parent)
            if (hit == target.GameObject) return true;
        return false;
    }

    private Graphic? RaycastOrdered(Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return null;
        for (int i = _hitOrder.Count - 1; i >= 0; i--)
        {
            var g = _hitOrder[i];
            if (g.RaycastTarget && g.HitTest(p)) return g;
        }
        return null;
    }

    /// <summary>
    /// A screen point (pixels, top-left origin) in the units of the topmost screen canvas (y up,
    /// origin at its centre). False when there is no screen canvas.
    /// </summary>
    public bool ScreenToCanvas(Vector2 screenPoint, out Vector2 canvasPoint)
    {
        RefreshCanvases();
        canvasPoint = default;
        return _screenRoots.Count > 0 && _screenRoots[^1].ScreenToCanvas(screenPoint, out canvasPoint);
    }

    /// <summary>The inverse of <see cref="ScreenToCanvas"/> for the topmost screen canvas.</summary>
    public bool CanvasToScreen(Vector2 canvasPoint, out Vector2 screenPoint)
    {
        RefreshCanvases();
        screenPoint = default;
        return _screenRoots.Count > 0 && _screenRoots[^1].CanvasToScreen(canvasPoint, out screenPoint);
    }

    // ---- pointer dispatch ------------------------------------------------------------------------

    public override void EarlyUpdate(Scene scene)
    {
        var input = scene.Input;
        var p = input.PointerPosition;
        RefreshHitOrder();
        var hit = input.PointerInside ? RaycastOrdered(p) : null;
        HoveredGraphic = hit;

        _data.Position = p;
        _data.Hit = hit;
        _data.Frame = scene.Clock.FrameCount;

        UpdateHover(hit?.GameObject);

        if (input.PointerDownThisFrame)
        {
            var target = hit?.GameObject;
            var down = FindHandler(target, PointerEventKind.PointerDown);
            _clickObject = FindHandler(target, PointerEventKind.PointerClick);
            _pressObject = down ?? _clickObject ?? (hit is not null ? hit.GameObject : null);
            _data.PressPosition = p;
            _data.PressTarget = _pressObject;
            if (down is not null) Dispatch(down, PointerEventKind.PointerDown);
        }

        if (input.PointerUpThisFrame)
        {
            var pressed = _pressObject;
            var click = _clickObject;
            _pressObject = null;
            _clickObject = null;
            if (pressed is not null && !pressed.IsDestroyed) Dispatch(pressed, PointerEventKind.PointerUp);
            if (click is not null && !click.IsDestroyed)
            {
                // Hit again: the release callbacks may have changed what is under the pointer.
                RefreshHitOrder();
                var now = input.PointerInside ? RaycastOrdered(p) : null;
                if (FindHandler(now?.GameObject, PointerEventKind.PointerClick) == click)
                    Dispatch(click, PointerEventKind.PointerClick);
            }
            _data.PressTarget = null;
        }
        else if (_pressObject is not null && (_pressObject.IsDestroyed || !input.PointerHeld))
        {
            // The release came and went between two dispatches (the window dropped it, or the game
            // let go for the player): the pressed object still hears it, or a held drive button
            // would hold on forever, but nothing is clicked.
            var pressed = _pressObject;
            _pressObject = null;
            _clickObject = null;
            if (!pressed.IsDestroyed) Dispatch(pressed, PointerEventKind.PointerUp);
            _data.PressTarget = null;
        }
    }

    private void UpdateHover(SceneObject? target)
    {
        _newChain.Clear();
        for (var o = target; o is not null; o = o.Parent)
        {
            _newChain.Add(o);
            if (o.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
        }
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var o = _hoverChain[i];
            if (!_newChain.Contains(o) && !o.IsDestroyed) Dispatch(o, PointerEventKind.PointerExit);
        }
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            var o = _newChain[i];
            if (!_hoverChain.Contains(o)) Dispatch(o, PointerEventKind.PointerEnter);
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    /// <summary>The nearest object from <paramref name="start"/> up to its canvas with an active handler of <paramref name="kind"/>.</summary>
    private static SceneObject? FindHandler(SceneObject? start, PointerEventKind kind)
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && Handles(comps[i], kind)) return o;
            if (o.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
        }
        return null;
    }

    private static bool Handles(Component c, PointerEventKind kind) => kind switch
    {
        PointerEventKind.PointerEnter => c is IPointerEnterHandler,
        PointerEventKind.PointerExit => c is IPointerExitHandler,
        PointerEventKind.PointerDown => c is IPointerDownHandler,
        PointerEventKind.PointerUp => c is IPointerUpHandler,
        _ => c is IPointerClickHandler,
    };

    private void Dispatch(SceneObject target, PointerEventKind kind)
    {
        var comps = target.ComponentList;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case PointerEventKind.PointerEnter: (c as IPointerEnterHandler)?.OnPointerEnter(_data); break;
                    case PointerEventKind.PointerExit: (c as IPointerExitHandler)?.OnPointerExit(_data); break;
                    case PointerEventKind.PointerDown: (c as IPointerDownHandler)?.OnPointerDown(_data); break;
                    case PointerEventKind.PointerUp: (c as IPointerUpHandler)?.OnPointerUp(_data); break;
                    default: (c as IPointerClickHandler)?.OnPointerClick(_data); break;
                }
            }
            catch (Exception ex) when (!_scene.RethrowCallbackExceptions)
            {
                _scene.ReportException(ex, $"{c.GetType().Name}.{kind} on '{target.Name}'");
            }
        }
    }

    // ---- drawing ---------------------------------------------------------------------------------

    /// <summary>
    /// Rebuilds <see cref="DrawList"/> from the interface as it stands (the host calls this after
    /// stepping the scene) and returns it.
    /// </summary>
    public UIDrawList BuildDrawList()
    {
        RefreshHitOrder();
        _drawList.Clear();
        for (int i = 0; i < _hitOrder.Count; i++)
        {
            var g = _hitOrder[i];
            var canvas = g.RectTransform.Canvas;
            if (canvas is null) continue;
            g.Emit(_drawList, false, CanvasMapping.ForScreen(_scene.Screen, canvas.ScaleFactor));
        }

        for (int c = 0; c < _worldRoots.Count; c++)
        {
            var canvas = _worldRoots[c];
            _hitOrder.Clear();
            CollectGraphics(canvas.GameObject, _hitOrder);
            var rect = canvas.RectTransform.LocalRect;
            var map = new CanvasMapping(-rect.X, rect.YMax, 1f);
            int start = _drawList.WorldCount;
            for (int i = 0; i < _hitOrder.Count; i++) _hitOrder[i].Emit(_drawList, true, map);
            _drawList.AddBatch(new UIWorldCanvasBatch(canvas, canvas.DrawPlaneToWorld, rect.Size, start, _drawList.WorldCount - start));
        }
        _hitOrder.Clear();
        return _drawList;
    }
}

public static class UISceneExtensions
{
    /// <summary>The scene's interface system, added on first use.</summary>
    public static UISystem UI(this Scene scene)
    {
        var ui = scene.GetSystem<UISystem>();
        if (ui is not null) return ui;
        ui = new UISystem(scene);
        scene.AddSystem(ui);
        return ui;
    }
}
