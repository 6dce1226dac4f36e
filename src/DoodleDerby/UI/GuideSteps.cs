using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>Shared by the game's steps: where to point and with what.</summary>
public abstract class PointingGuide : Guide
{
    /// <summary>How far above the pointed spot the tip bubble floats (over the hand), in interface units.</summary>
    public float tipsLift = 140f;
    public string message = string.Empty;

    protected GuidePanel? Panel => Manager?.GameObject.GetComponentInChildren<GuidePanel>(includeInactive: true);

    /// <summary>The tip bubble over <paramref name="uiPos"/>, and the pointing hand at it unless <paramref name="withHand"/> is false.</summary>
    protected void PointAt(Vector2 uiPos, bool withHand = true)
    {
        var panel = Panel;
        if (panel is null)
        {
            Log.Warning($"{GetType().Name}: no guide panel above it; nothing to point with.");
            return;
        }
        if (withHand) panel.Hand?.Show(new Vector3(uiPos, 0f), isGUIPos: true);
        else panel.Hand?.Hide();
        panel.Tips?.Show(new Vector3(uiPos + new Vector2(0f, tipsLift), 0f), message, isGUIPos: true);
    }

    /// <summary>The centre of <paramref name="target"/> in the guide panel's units (the pointers' anchored positions).</summary>
    protected Vector2 UiPosOf(RectTransform target)
    {
        var r = target.ScreenRect;
        var panelRect = Panel?.GetComponent<RectTransform>();
        if (panelRect is not null && panelRect.ScreenToLocal(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), out var local))
            return local;
        return Vector2.Zero;
    }
}

/// <summary>First step: points at the paint board until the player has painted a stroke on it.</summary>
public sealed class PaintGuide : PointingGuide
{
    public PaintableTexture? paint;
    public Transform? board;
    /// <summary>Optional: the painting hint shown over the board while the step waits; it hides itself at the first touch.</summary>
    public SceneObject? hint;

    private bool _waiting;
    private int _startVersion;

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
        var onBoard = Motion.TransformTools.WorldPosToUgui(board.Position);
        // With the painting hint (a finger tracing a stroke) a second, still hand over the board
        // only confused: the hand waits for the fight button.
        PointAt(onBoard, withHand: hint is null);
        ShowHint(onBoard);
        return true;
    }

    public override bool CompletedTask(SceneObject? targetObj)
    {
        bool done = paint is null || paint.Texture.Version != _startVersion;
        if (done)
        {
            _waiting = false;
            hint?.SetActive(false);
        }
        return done;
    }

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

    protected override void Update()
    {
        if (!_waiting || paint is null) return;
        int version = paint.Texture.Version;
        if (version != _lastVersion || Scene.Input.PointerHeld)
        {
            _lastVersion = version;
            _restingSince = Clock.TimeAsDouble;
            // The painting hint has done its job at the first touch of the board.
            if (version != _startVersion) hint?.SetActive(false);
            return;
        }
        if (version != _startVersion && Clock.TimeAsDouble - _restingSince >= RestSeconds) Manager?.CutGuide(GameObject);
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
        PointAt(UiPosOf(rect));
        return true;
    }

    public override bool CompletedTask(SceneObject? targetObj) => true;

    private void OnFight()
    {
        var manager = Manager;
        if (manager is null || !manager.IsActiveAndEnabled) return;
        if (_current)
        {
            _current = false;
            manager.CutGuide(fightButton!.GameObject);
            return;
        }
        // A player who finds the fight before the hand shows them needs no more of the tutorial.
        manager.HideTotalGuide(true);
    }
}
