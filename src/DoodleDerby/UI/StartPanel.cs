using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Motion;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// The fight's panel: the two hold-down drive buttons, the start button and the level timer.
/// The drive buttons are hidden and unwired until the fight hands them the carrier's callbacks.
/// <para>A drive button a knock-back cut off while it was held pulses and wears its "Tap!" tag
/// until it is pressed again: the carrier stands after every bump, and the button says so.</para>
/// </summary>
public sealed class StartPanel : BaseUIManager
{
    public const float DriveTweenTime = 0.65f;
    public const float PressTweenTime = 0.25f;
    public static readonly Vector3 PressedScale = new(1.2f);

    /// <summary>The child of a drive button that carries its "Tap!" tag.</summary>
    public const string TapTagName = "TapTag";
    public const string TapText = "Tap!";
    public static readonly Vector3 PromptScale = new(1.12f);
    public const float PromptPulseTime = 0.3f;

    public Button? startBtn;
    private M_Timer? timer;
    public AudioClip? onclickBtn_Clip;
    private Button? btn_Advance;
    private Button? btn_Retreat;
    private PointerTrigger? _advanceTrigger;
    private PointerTrigger? _retreatTrigger;
    private SceneObject? _advanceTag;
    private SceneObject? _retreatTag;
    private Func<DriveInput>? _pressWanted;
    private DriveInput _prompt;
    private Tween _promptPulse;
    private Tween _tagPulse;

    public Vector2 BtnPos => startBtn?.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
    public M_Timer? Timer => timer;
    public PointerTrigger? AdvanceTrigger => _advanceTrigger;
    public PointerTrigger? RetreatTrigger => _retreatTrigger;
    public Button? AdvanceButton => btn_Advance;
    public Button? RetreatButton => btn_Retreat;

    /// <summary>The drive button that shows it wants a new press, if any.</summary>
    public DriveInput TapPrompt => _prompt;

    /// <summary>The "Tap!" tag of the advance or retreat button, if the button has one.</summary>
    public SceneObject? TapTag(DriveInput input) => input switch
    {
        DriveInput.Advance => _advanceTag,
        DriveInput.Retreat => _retreatTag,
        _ => null,
    };

    protected override void Awake()
    {
        base.Awake();
        startBtn?.OnClick.AddListener(OnClickStartBtn);
        timer = GetComponentInChildren<M_Timer>(includeInactive: true);
        if (startBtn is not null)
        {
            startBtn.Interactable = false;
            startBtn.GameObject.SetActive(false);
            startBtn.Transform.LocalScale = Vector3.Zero;
        }
        btn_Advance = DriveButton(NameCode.Btn_Advance, out _advanceTrigger);
        btn_Retreat = DriveButton(NameCode.Btn_Retreat, out _retreatTrigger);
        _advanceTag = btn_Advance?.GameObject.Find(TapTagName);
        _retreatTag = btn_Retreat?.GameObject.Find(TapTagName);
        _advanceTag?.SetActive(false);
        _retreatTag?.SetActive(false);
    }

    private Button? DriveButton(string name, out PointerTrigger? trigger)
    {
        trigger = null;
        SceneObject? child = null;
        foreach (var c in GameObject.Children)
            if (c.Name == name) { child = c; break; }
        var button = child?.GetComponent<Button>();
        if (button is null)
        {
            Log.Error($"StartPanel: no direct child '{name}' with a button; that drive control is missing.");
            return null;
        }
        trigger = child!.GetComponent<PointerTrigger>() ?? child.AddComponent<PointerTrigger>();
        return button;
    }

    // Wired when the scene is built.
    public PlayerController? player;
    public UIManager? ui;
    public EventCenter? events;

    protected override void Start()
    {
        if (btn_Advance is not null) btn_Advance.Transform.LocalScale = Vector3.Zero;
        if (btn_Retreat is not null) btn_Retreat.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>
    /// Grows the drive buttons in and wires press to advance or retreat and release to stop.
    /// Entries are appended, so each call should follow a <see cref="HideControlBtn"/>; a second
    /// call without one replaces the old wiring rather than running every callback twice.
    /// <paramref name="pressWanted"/> names the control that wants a new press after a knock-back
    /// (the carrier's <see cref="Carrier_Player.PressWanted"/>); that button shows the tap prompt.
    /// </summary>
    public void ShowControlBtn(Action<PointerEventData>? advanceEvent, Action<PointerEventData>? retreatEvent,
        Action<PointerEventData>? stopMoveEvent, Func<DriveInput>? pressWanted = null)
    {
        if (btn_Advance is null || btn_Retreat is null || _advanceTrigger is null || _retreatTrigger is null) return;
        if (_advanceTrigger.Triggers.Count > 0 || _retreatTrigger.Triggers.Count > 0)
        {
            Log.Warning("StartPanel: the drive buttons are already wired; the new callbacks replace the old ones.");
            ExtendTools.ClearTriggers(_advanceTrigger);
            ExtendTools.ClearTriggers(_retreatTrigger);
        }
        Scene.Tweens().Sequence()
            .Append(btn_Advance.Transform.DOScale(Vector3.One, DriveTweenTime).SetEase(Ease.InCirc))
            .Join(btn_Retreat.Transform.DOScale(Vector3.One, DriveTweenTime).SetEase(Ease.InCirc));

        var advance = btn_Advance.GameObject;
        var retreat = btn_Retreat.GameObject;
        ExtendTools.AddCallBack(_advanceTrigger, PointerEventKind.PointerDown, data =>
        {
            PointDownBtn(advance);
            advanceEvent?.Invoke(data);
        });
        ExtendTools.AddCallBack(_advanceTrigger, PointerEventKind.PointerUp, data =>
        {
            ReleaseBtn(advance);
            stopMoveEvent?.Invoke(data);
        });
        ExtendTools.AddCallBack(_retreatTrigger, PointerEventKind.PointerDown, data =>
        {
            PointDownBtn(retreat);
            retreatEvent?.Invoke(data);
        });
        ExtendTools.AddCallBack(_retreatTrigger, PointerEventKind.PointerUp, data =>
        {
            ReleaseBtn(retreat);
            stopMoveEvent?.Invoke(data);
        });
        btn_Advance.Interactable = true;
        btn_Retreat.Interactable = true;
        _pressWanted = pressWanted;
    }

    /// <summary>
    /// The drive button under a pointer that is held down now (pressed before the buttons were
    /// there, so it pressed neither), judged by where the button stands at full size: the buttons
    /// are still growing in when the fight asks.
    /// </summary>
    public DriveInput DriveUnderHeldPointer()
    {
        var input = Scene.Input;
        if (!input.PointerHeld) return DriveInput.None;
        if (Under(btn_Advance, input.PointerPosition)) return DriveInput.Advance;
        return Under(btn_Retreat, input.PointerPosition) ? DriveInput.Retreat : DriveInput.None;

        static bool Under(Button? button, Vector2 at)
        {
            if (button?.GetComponent<RectTransform>() is not { } rect) return false;
            var t = button.Transform;
            var scale = t.LocalScale;
            t.LocalScale = Vector3.One;
            bool under = rect.ScreenRect.Contains(at);
            t.LocalScale = scale;
            return under;
        }
    }

    /// <summary>Unwires the drive buttons first (a press during the shrink does nothing), then shrinks them.</summary>
    public void HideControlBtn()
    {
        _pressWanted = null;
        // The buttons shrink away next: a settling tween would only fight that.
        SetPrompt(DriveInput.None, settle: false);
        if (_advanceTrigger is not null) ExtendTools.ClearTriggers(_advanceTrigger);
        if (_retreatTrigger is not null) ExtendTools.ClearTriggers(_retreatTrigger);
        // The fight is over either way: the clock the stars are judged by stops here.
        if (timer is not null) timer.IsTimer = false;
        if (btn_Advance is null || btn_Retreat is null) return;
        btn_Advance.Interactable = false;
        btn_Retreat.Interactable = false;
        Scene.Tweens().Sequence()
            .Append(btn_Advance.Transform.DOScale(Vector3.Zero, DriveTweenTime).SetEase(Ease.InCirc))
            .Join(btn_Retreat.Transform.DOScale(Vector3.Zero, DriveTweenTime).SetEase(Ease.InCirc));
    }

    // The carrier decides when a press is wanted; the panel only follows, so a prompt can never
    // outlive the state it shows.
    protected override void Update()
    {
        var wanted = _pressWanted?.Invoke() ?? DriveInput.None;
        if (wanted != _prompt) SetPrompt(wanted);
    }

    private void SetPrompt(DriveInput wanted, bool settle = true)
    {
        var was = _prompt;
        _prompt = wanted;
        // A press kills the pulse on its button and grows it; a pulse still running means the
        // prompt went unanswered (the fight ended, say), and the button settles back by itself.
        bool unanswered = _promptPulse.IsActive();
        StopPulse(ref _promptPulse);
        StopPulse(ref _tagPulse);
        if (settle && unanswered && Drive(was) is { } wasButton) wasButton.Transform.DOScale(Vector3.One, PressTweenTime);
        TapTag(was)?.SetActive(false);

        var button = Drive(wanted);
        if (button is null) return;
        button.Transform.DOKill();
        button.Transform.LocalScale = Vector3.One;
        _promptPulse = button.Transform.DOScale(PromptScale, PromptPulseTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        if (TapTag(wanted) is { } tag)
        {
            tag.SetActive(true);
            tag.Transform.DOKill();
            tag.Transform.LocalScale = Vector3.One;
            _tagPulse = tag.Transform.DOScale(PromptScale, PromptPulseTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private Button? Drive(DriveInput input) => input switch
    {
        DriveInput.Advance => btn_Advance,
        DriveInput.Retreat => btn_Retreat,
        _ => null,
    };

    private static void StopPulse(ref Tween pulse)
    {
        var t = pulse;
        pulse = default;
        if (t.IsActive()) t.Kill();
    }

    public void ShowBtn()
    {
        if (startBtn is null) return;
        var button = startBtn;
        button.Transform.DOKill();
        button.GameObject.SetActive(true);
        button.Transform.DOScale(Vector3.One, 0.35f).SetEase(Ease.OutCirc).OnComplete(() =>
        {
            button.Interactable = true;
            if (player is not null) player.gameState = GameState.Ready;
        });
    }

    public void HideBtn()
    {
        if (startBtn is not null) startBtn.Interactable = false;
        ui?.HideSetBtn();
        if (startBtn is null) return;
        var button = startBtn;
        button.Transform.DOScale(Vector3.Zero, 0.25f).SetEase(Ease.OutCirc)
            .OnComplete(() => button.GameObject.SetActive(false));
    }

    private void OnClickStartBtn()
    {
        AudioManager.PlayAudioClip(onclickBtn_Clip);
        VibratorManager.Trigger((int)HapticTypes.Selection);
        events?.EventTrigger(EventCode.GameStart);
        if (timer is not null) timer.IsTimer = true;
        if (player is not null) player.gameState = GameState.Playing;
        HideBtn();
    }

    private static void PointDownBtn(SceneObject target)
    {
        target.Transform.DOKill();
        target.Transform.LocalScale = Vector3.One;
        target.Transform.DOScale(PressedScale, PressTweenTime);
    }

    // A button that wants a new press goes on pulsing when it is let go: settling it back to rest
    // would hide the prompt just when the player looks for what to press.
    private void ReleaseBtn(SceneObject target)
    {
        if (_promptPulse.IsActive() && Drive(_prompt)?.GameObject == target) return;
        PointUpBtn(target);
    }

    private static void PointUpBtn(SceneObject target) => target.Transform.DOScale(Vector3.One, PressTweenTime);
}
