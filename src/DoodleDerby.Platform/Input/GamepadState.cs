namespace DoodleDerby.Platform;

/// <summary>Gamepad buttons the game reads, in the common layout (A at the bottom of the face buttons).</summary>
public enum GamepadButton
{
    None = 0,
    A, B, X, Y,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftBumper, RightBumper,
    Back, Start,
}

/// <summary>Analogue inputs: sticks from -1 to 1 (right and down positive), triggers from 0 to 1.</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

/// <summary>
/// One gamepad, as the game sees it: buttons held and their edges this frame, and the axes. The
/// host feeds whichever pad is plugged in (and can plug it in or pull it out at any frame); a test
/// sets buttons and axes directly. Pulling the pad out releases everything it held, so a carrier
/// never drives on by itself.
/// </summary>
public sealed class GamepadState
{
    private const int ButtonCount = (int)GamepadButton.Start + 1;
    private const int AxisCount = (int)GamepadAxis.RightTrigger + 1;
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly float[] _axes = new float[AxisCount];

    /// <summary>How far a stick or trigger must go to count as a press.</summary>
    public const float PressThreshold = 0.5f;

    public bool Connected { get; private set; }

    /// <summary>Plugs the pad in or out; out releases every button and centres every axis.</summary>
    public void SetConnected(bool connected)
    {
        if (Connected == connected) return;
        if (!connected) ReleaseAll();
        Connected = connected;
    }

    public void SetButton(GamepadButton button, bool held)
    {
        int i = (int)button;
        if (i <= 0 || i >= ButtonCount || _held[i] == held) return;
        if (held) Connected = true;
        _held[i] = held;
        if (held) _down[i] = true;
        else _up[i] = true;
    }

    /// <summary>Sets an axis; a non-number reads as centred, values beyond the range are clamped.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        int i = (int)axis;
        if ((uint)i >= AxisCount) return;
        if (!float.IsFinite(value)) value = 0f;
        bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        _axes[i] = Math.Clamp(value, trigger ? 0f : -1f, 1f);
        if (_axes[i] != 0f) Connected = true;
    }

    public bool IsHeld(GamepadButton button) => Valid(button) && _held[(int)button];
    public bool IsDown(GamepadButton button) => Valid(button) && _down[(int)button];
    public bool IsUp(GamepadButton button) => Valid(button) && _up[(int)button];

    public float Axis(GamepadAxis axis) => (uint)axis < AxisCount ? _axes[(int)axis] : 0f;

    /// <summary>Releases every button and centres the axes (focus lost, pad pulled out).</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < ButtonCount; i++) SetButton((GamepadButton)i, false);
        Array.Clear(_axes);
    }

    /// <summary>Called with the input's own end of frame.</summary>
    public void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
    }

    private static bool Valid(GamepadButton button) => (int)button > 0 && (int)button < ButtonCount;
}
