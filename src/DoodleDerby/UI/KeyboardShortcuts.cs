using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// Keys go through the same triggers and buttons as the mouse: the drive keys press and release
/// the drive buttons' triggers (so an unwired or hidden button ignores them), Enter presses the
/// main button on screen (a disabled one ignores it). Key auto-repeat never re-fires, and
/// releasing one of two keys held for the same direction keeps the carrier going.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    private static readonly Key[] AdvanceKeys = { Key.Right, Key.D, Key.Up, Key.W };
    private static readonly Key[] RetreatKeys = { Key.Left, Key.A, Key.Down, Key.S };

    private readonly PointerEventData _data = new();
    private bool _advanceDown;
    private bool _retreatDown;

    /// <summary>The drive buttons' owner; its triggers are read when a key goes down.</summary>
    public StartPanel? startPanel;

    /// <summary>The buttons Enter presses, in order: the first visible one takes it.</summary>
    public List<Button> mainButtons = new();

    protected override void Update()
    {
        var input = Scene.Input;
        _advanceDown = Drive(startPanel?.AdvanceTrigger, AdvanceKeys, _advanceDown, input);
        _retreatDown = Drive(startPanel?.RetreatTrigger, RetreatKeys, _retreatDown, input);
        if (input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.Space)) PressMain();
    }

    private bool Drive(PointerTrigger? trigger, Key[] keys, bool wasDown, InputState input)
    {
        bool held = false;
        foreach (var key in keys) held |= input.IsKeyHeld(key);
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
