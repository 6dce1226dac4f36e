using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// Keys and the gamepad go through the same triggers and buttons as the mouse: the drive keys
/// (and the d-pad, the left stick and the triggers) press and release the drive buttons' triggers
/// (so an unwired or hidden button ignores them), Enter or the gamepad's A presses the main button
/// on screen (a disabled one ignores it), Ctrl+Z or the gamepad's X presses undo. Key auto-repeat
/// never re-fires, and releasing one of two inputs held for the same direction keeps the carrier
/// going. While the pause menu is open the menu has the keys and the pad to itself.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    private static readonly Key[] AdvanceKeys = { Key.Right, Key.D, Key.Up, Key.W };
    private static readonly Key[] RetreatKeys = { Key.Left, Key.A, Key.Down, Key.S };
    private static readonly GamepadButton[] AdvancePad = { GamepadButton.DPadRight, GamepadButton.DPadUp };
    private static readonly GamepadButton[] RetreatPad = { GamepadButton.DPadLeft, GamepadButton.DPadDown };

    private readonly PointerEventData _data = new();
    private bool _advanceDown;
    private bool _retreatDown;

    /// <summary>The drive buttons' owner; its triggers are read when a key goes down.</summary>
    public StartPanel? startPanel;

    /// <summary>The buttons Enter presses, in order: the first visible one takes it.</summary>
    public List<Button> mainButtons = new();

    /// <summary>The on-screen undo, pressed by Ctrl+Z.</summary>
    public Button? undoButton;

    /// <summary>While it is open the game's shortcuts are quiet.</summary>
    public PauseMenu? pauseMenu;

    /// <summary>
    /// The drive direction a key, the d-pad, the stick or a trigger holds right now. A hold that
    /// began before the drive buttons were wired pressed nothing; the fight asks for it when it
    /// hands the buttons over, so the button can ask for a fresh press at once.
    /// </summary>
    public DriveInput HeldDrive
    {
        get
        {
            var input = Scene.Input;
            if (Held(input, AdvanceKeys, AdvancePad, +1)) return DriveInput.Advance;
            return Held(input, RetreatKeys, RetreatPad, -1) ? DriveInput.Retreat : DriveInput.None;
        }
    }

    protected override void Update()
    {
        var input = Scene.Input;
        var pad = input.Gamepad;
        bool main = input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.Space) || pad.IsDown(GamepadButton.A);
        if (pauseMenu is { IsOpen: true })
        {
            // The menu takes the keys and the pad for its own focus. Held drive inputs stay as
            // they are: time stands still, and on Resume they carry on.
            return;
        }
        _advanceDown = Drive(startPanel?.AdvanceTrigger, Held(input, AdvanceKeys, AdvancePad, +1), _advanceDown);
        _retreatDown = Drive(startPanel?.RetreatTrigger, Held(input, RetreatKeys, RetreatPad, -1), _retreatDown);
        if (main) PressMain();
        bool undo = (input.IsKeyHeld(Key.Control) && input.IsKeyDown(Key.Z)) || pad.IsDown(GamepadButton.X);
        if (undo && undoButton is { IsActiveAndEnabled: true, Interactable: true } && Reachable(undoButton)) undoButton.Press();
    }

    /// <summary>Any of the keys, the d-pad buttons, the left stick pushed that way, or that side's trigger.</summary>
    private static bool Held(InputState input, Key[] keys, GamepadButton[] buttons, int side)
    {
        foreach (var key in keys) if (input.IsKeyHeld(key)) return true;
        var pad = input.Gamepad;
        if (!pad.Connected) return false;
        foreach (var button in buttons) if (pad.IsHeld(button)) return true;
        float stick = pad.Axis(GamepadAxis.LeftX) * side;
        float trigger = pad.Axis(side > 0 ? GamepadAxis.RightTrigger : GamepadAxis.LeftTrigger);
        return stick >= GamepadState.PressThreshold || trigger >= GamepadState.PressThreshold;
    }

    private bool Drive(PointerTrigger? trigger, bool held, bool wasDown)
    {
        if (trigger is null || held == wasDown) return held;
        if (held)
        {
            // A press only counts on a button the player could press with the mouse right now.
            if (!trigger.IsActiveAndEnabled) return false;
            trigger.OnPointerDown(_data);
        }
        else
        {
            trigger.OnPointerUp(_data);
        }
        return held;
    }

    private void PressMain()
    {
        foreach (var button in mainButtons)
        {
            if (!button.IsActiveAndEnabled) continue;
            // Under a page that covers the screen (the album) the button is out of the mouse's reach, and of Enter's.
            if (!Reachable(button)) return;
            button.Press();
            return;
        }
    }

    private bool Reachable(Button button)
    {
        if (button.GetComponent<RectTransform>() is not { } rect) return true;
        var r = rect.ScreenRect;
        var centre = new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        for (var hit = Scene.UI().Raycast(centre)?.GameObject; hit is not null; hit = hit.Parent)
            if (hit == button.GameObject) return true;
        return false;
    }

    protected override void OnDisable()
    {
        if (_advanceDown) startPanel?.AdvanceTrigger?.OnPointerUp(_data);
        if (_retreatDown) startPanel?.RetreatTrigger?.OnPointerUp(_data);
        _advanceDown = _retreatDown = false;
    }
}
