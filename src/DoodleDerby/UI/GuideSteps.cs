using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>Shared by the game's steps: where to point and with what.</summary>
public abstract class PointingGuide : Guide
{
    /// <summary>Gap between the fingertip and the edge it points at, in interface units.</summary>
    public const float FingerGap = 6f;

    public string message = string.Empty;

    /// <summary>The board faces whose pictures the pointers must leave in view; set by the tutorial's builder.</summary>
    public List<Transform> pictures = new();

    /// <summary>Size of each board face in its own units.</summary>
    public Vector2 pictureSize = Vector2.One;

    protected GuidePanel? Panel => Manager?.GameObject.GetComponentInChildren<GuidePanel>(includeInactive: true);

    /// <summary>Where the hand and the bubble went on the last show, in screen pixels (for layout checks).</summary>
    public UIRect? HandPlaced { get; private set; }
    public UIRect? TipsPlaced { get; private set; }

    /// <summary>False when the window left no clear place and the pointers cover something.</summary>
    public bool PlacedClear { get; private set; } = true;

    /// <summary>
    /// Shows the tip bubble beside <paramref name="target"/> (screen pixels) and, unless
    /// <paramref name="withHand"/> is false, the hand pointing at it from the first side where it
    /// covers nothing. Both stand clear of the pictures, of the rest of the interface and of the
    /// target itself, so its label stays readable.
    /// </summary>
    protected void PointAt(UIRect target, bool withHand = true) => PointAt(() => target, withHand);

    /// <summary>
    /// As <see cref="PointAt(UIRect, bool)"/>, with the target asked for again whenever the window
    /// changes size while the pointers show, so they find their places for the new shape.
    /// </summary>
    protected void PointAt(Func<UIRect?> target, bool withHand = true)
    {
        _target = target;
        _withHand = withHand;
        _into = false;
        if (target() is { } now) Place(now, withHand);
    }

    /// <summary>
    /// As <see cref="PointAt(Func{UIRect?}, bool)"/>, with the hand standing on the target and its
    /// fingertip on the target's middle: for a target the hand fits in (the paint board), whose
    /// sides are crowded by the other board, the colours and the cards.
    /// </summary>
    protected void PointInto(Func<UIRect?> target)
    {
        _target = target;
        _withHand = true;
        _into = true;
        if (target() is { } now) Place(now, withHand: true);
    }

    /// <summary>The step no longer points: a resize leaves the pointers alone.</summary>
    protected void StopPointing() => _target = null;

    private Func<UIRect?>? _target;
    private bool _withHand;
    private bool _into;
    private ScreenInfo? _screen;

    protected override void OnEnable()
    {
        _screen = Scene.Screen;
        _screen.Changed += OnScreenChanged;
    }

    protected override void OnDisable()
    {
        if (_screen is not null) _screen.Changed -= OnScreenChanged;
        _screen = null;
    }

    private void OnScreenChanged()
    {
        if (_target?.Invoke() is { } now) Place(now, _withHand);
    }

    private void Place(UIRect target, bool withHand)
    {
        var panel = Panel;
        var panelRect = panel?.GetComponent<RectTransform>();
        if (panel is null || panelRect is null)
        {
            Log.Warning($"{GetType().Name}: no guide panel above it; nothing to point with.");
            return;
        }
        float scale = panelRect.Canvas?.ScaleFactor ?? 1f;
        if (!float.IsFinite(scale) || scale <= 0f) scale = 1f;
        float margin = GuidePlacement.Margin * scale;
        var screen = new UIRect(0f, 0f, Scene.Screen.Width, Scene.Screen.Height);
        var bounds = GuidePlacement.Inflate(screen, -margin);
        var avoid = Obstacles();
        avoid.Add(target);
        PlacedClear = true;

        UIRect near = target;
        HandPlaced = null;
        if (withHand && panel.Hand?.GetComponent<RectTransform>() is { } handRect)
        {
            // Room for the pulse too, which grows the hand a little.
            var size = handRect.SizeDelta * scale * (1f + Hand.PulseGrowth);
            HandDirection chosen;
            UIRect handOnScreen;
            Vector2 tip;
            if (_into)
            {
                chosen = HandDirection.Down;
                tip = target.Center;
                handOnScreen = new UIRect(tip.X - size.X * 0.5f, tip.Y - size.Y, size.X, size.Y);
            }
            else
            {
                chosen = ChooseHand(target, size, FingerGap * scale, avoid, bounds, margin, out handOnScreen);
                tip = GuidePlacement.Fingertip(chosen, target, FingerGap * scale);
            }
            // The picture points down with its fingertip at the bottom centre: it turns about that point.
            handRect.Pivot = new Vector2(0.5f, 0f);
            handRect.Transform.LocalEulerAngles = new Vector3(0f, 0f, GuidePlacement.HandTurn(chosen));
            panelRect.ScreenToLocal(tip, out var local);
            panel.Hand.Show(new Vector3(local, 0f), isGUIPos: true);
            HandPlaced = handOnScreen;
            avoid.Add(handOnScreen);
            near = UIRect.FromMinMax(Vector2.Min(target.Min, handOnScreen.Min), Vector2.Max(target.Max, handOnScreen.Max));
        }
        else
        {
            panel.Hand?.Hide();
        }

        if (panel.Tips?.GetComponent<RectTransform>() is { } tipsRect)
        {
            var size = tipsRect.SizeDelta * scale;
            var placed = GuidePlacement.FindFree(size, near, avoid, bounds, margin, out bool clear);
            PlacedClear &= clear;
            if (!clear) Log.Info($"{GetType().Name}: the window leaves no clear place for the tip; it covers as little as it can.");
            tipsRect.Pivot = new Vector2(0.5f);
            panelRect.ScreenToLocal(placed.Center, out var local);
            panel.Tips.Show(new Vector3(local, 0f), message, isGUIPos: true);
            TipsPlaced = placed;
        }
    }

    private HandDirection ChooseHand(UIRect target, Vector2 size, float gap, List<UIRect> avoid, UIRect bounds, float margin, out UIRect placed)
    {
        // From the side first: a hand from above stood on the pictures' lower edge.
        var order = new[] { HandDirection.Left, HandDirection.Right, HandDirection.Down, HandDirection.Up };
        HandDirection best = order[0];
        float leastCover = float.MaxValue;
        placed = default;
        foreach (var direction in order)
        {
            var r = GuidePlacement.HandRect(direction, target, size, gap);
            float cover = 0f;
            bool inside = r.X >= bounds.X && r.Y >= bounds.Y && r.XMax <= bounds.XMax && r.YMax <= bounds.YMax;
            foreach (var a in avoid)
                if (a != target && GuidePlacement.Overlap(GuidePlacement.Inflate(r, margin), a)) cover += 1f;
            if (!inside) cover += 100f;
            if (cover == 0f)
            {
                placed = r;
                return direction;
            }
            if (cover < leastCover)
            {
                leastCover = cover;
                best = direction;
                placed = r;
            }
        }
        PlacedClear = false;
        Log.Info($"{GetType().Name}: the window leaves no clear side for the hand; it points from the {best}.");
        return best;
    }

    /// <summary>The pictures and everything the interface shows now, outside the tutorial itself.</summary>
    protected List<UIRect> Obstacles()
    {
        var list = new List<UIRect>();
        if (Scene.MainCamera() is { } camera)
            foreach (var face in pictures)
                if (face.SceneObject.ActiveInHierarchy && GuidePlacement.ProjectFace(camera, face, pictureSize) is { } r) list.Add(r);
        if (Manager is { } manager) GuidePlacement.AddInterface(Scene, manager.GameObject, list);
        return list;
    }

    /// <summary>The screen rectangle of a board face.</summary>
    protected UIRect? FaceOnScreen(Transform face) =>
        Scene.MainCamera() is { } camera ? GuidePlacement.ProjectFace(camera, face, pictureSize) : null;
}

/// <summary>First step: points at the paint board until the player has painted a stroke on it.</summary>
public sealed class PaintGuide : PointingGuide
{
    public PaintableTexture? paint;
    public Transform? board;
    /// <summary>Optional: the painting hint shown over the board while the step waits; it hides itself at the first press.</summary>
    public SceneObject? hint;

    private bool _waiting;
    private int _startVersion;
    private FingerTips? _finger;

    /// <summary>True while the tracing finger of the painting hint is on screen.</summary>
    private bool Tracing => _finger is { } f && f.GameObject.ActiveInHierarchy;

    public override bool StartTask(SceneObject? targetObj)
    {
        if (paint is null || board is null)
        {
            Log.Warning("PaintGuide: no board set; the step completes at once.");
            Manager?.CutGuide(null);
            return false;
        }
        _startVersion = paint.Texture.Version;
        _lastVersion = _startVersion;
        _restingSince = Clock.TimeAsDouble;
        _waiting = true;
        _hintShowing = true;
        var onBoard = Motion.TransformTools.WorldPosToUgui(board.Position);
        ShowHint(onBoard);
        _finger = hint?.GetComponentInChildren<FingerTips>(includeInactive: true);
        _traced = Tracing;
        // With the tracing finger a second, still hand over the board only confused. Without it (a
        // press ended the hint, or the step came back after a wipe) the hand shows where to paint.
        var face = board;
        if (_traced) PointAt(() => FaceOnScreen(face), withHand: false);
        else PointInto(() => FaceOnScreen(face));
        return true;
    }

    public override bool CompletedTask(SceneObject? targetObj)
    {
        bool done = paint is null || HasPainted;
        if (done)
        {
            _waiting = false;
            EndHint();
        }
        return done;
    }

    /// <summary>
    /// Puts the painting hint away for good: its parts too, which hide themselves only when they
    /// see the press, and this step may see the paint first.
    /// </summary>
    private void EndHint()
    {
        if (hint is null || hint.IsDestroyed) return;
        foreach (var part in hint.Children) part.SetActive(false);
        hint.SetActive(false);
    }

    /// <summary>Painted since the step began, and not all taken back or wiped again.</summary>
    private bool HasPainted => paint is not null && paint.Texture.Version != _startVersion && paint.CanUndo;

    private void ShowHint(Vector2 onBoard)
    {
        if (hint is null || hint.IsDestroyed) return;
        if (hint.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = onBoard;
        hint.SetActive(true);
    }

    /// <summary>
    /// How long the board must rest, finger up, after some painting before the hand moves on to
    /// the fight button: moving on after the first stroke sent players to fight with one wheel drawn.
    /// </summary>
    public const float RestSeconds = 1.5f;

    private int _lastVersion;
    private double _restingSince;
    private bool _hintShowing;
    private bool _traced;

    protected override void Update()
    {
        if (!_waiting || paint is null) return;
        int version = paint.Texture.Version;
        if (version != _lastVersion || Scene.Input.PointerHeld)
        {
            _lastVersion = version;
            _restingSince = Clock.TimeAsDouble;
            // The painting hint and the pointers have done their job at the first touch of the board.
            if (version != _startVersion && _hintShowing)
            {
                _hintShowing = false;
                EndHint();
                Panel?.Tips?.Hide();
                Panel?.Hand?.Hide();
                StopPointing();
                return;
            }
        }
        if (_hintShowing && _traced && !Tracing)
        {
            // A press elsewhere ended the tracing finger before any paint: the hand takes over.
            _traced = false;
            var face = board!;
            PointInto(() => FaceOnScreen(face));
        }
        if (HasPainted && !Scene.Input.PointerHeld && Clock.TimeAsDouble - _restingSince >= RestSeconds) Manager?.CutGuide(GameObject);
    }
}

/// <summary>Last step: points at the fight button until it is pressed.</summary>
public sealed class FightGuide : PointingGuide
{
    public Button? fightButton;
    private bool _current;
    private bool _bound;

    protected override void Start()
    {
        if (fightButton is null || _bound) return;
        _bound = true;
        fightButton.OnClick.AddListener(OnFight);
    }

    public override bool StartTask(SceneObject? targetObj)
    {
        if (fightButton?.GetComponent<RectTransform>() is not { } rect) return false;
        _current = true;
        // Wiped before the hand came: Update sends the tutorial back to the board.
        if (fightButton.GameObject.ActiveInHierarchy) PointAt(() => AtFullPulse(rect));
        return true;
    }

    protected override void Update()
    {
        // Refresh, taking every stroke back or a restart hides the button with the painting: the
        // hand would point at whatever took its place. Back to the board, which is empty again.
        if (!_current || fightButton is null || fightButton.GameObject.ActiveInHierarchy) return;
        _current = false;
        StopPointing();
        Panel?.HideAllGuide();
        Manager?.StepBack();
    }

    public override bool CompletedTask(SceneObject? targetObj) => true;

    /// <summary>
    /// The button as large as its pulse makes it (it grows about its pivot): a hand placed by the
    /// size of the moment would be run into at the top of the pulse.
    /// </summary>
    private static UIRect AtFullPulse(RectTransform rect)
    {
        var r = rect.ScreenRect;
        float scale = rect.Transform.LocalScale.X;
        if (!(scale > 0f)) return r;
        var pivot = rect.LocalToScreen(Vector2.Zero);
        float k = (1f + Economy.UpgradePanel.PulseGrow) / scale;
        if (k <= 1f) return r;
        return UIRect.FromMinMax(pivot + (r.Min - pivot) * k, pivot + (r.Max - pivot) * k);
    }

    private void OnFight()
    {
        var manager = Manager;
        if (manager is null || !manager.IsActiveAndEnabled) return;
        if (_current)
        {
            _current = false;
            StopPointing();
            manager.CutGuide(fightButton!.GameObject);
            return;
        }
        // A player who finds the fight before the hand shows them needs no more of the tutorial.
        manager.HideTotalGuide(true);
    }
}
