using DoodleDerby.Platform;
using Raylib_cs;
using GamepadAxis = DoodleDerby.Platform.GamepadAxis;
using GamepadButton = DoodleDerby.Platform.GamepadButton;

namespace DoodleDerby.Desktop;

/// <summary>
/// Feeds the first gamepad raylib sees into the game's input, every frame, so a pad plugged in
/// mid-game works at once and one pulled out lets go of whatever it held.
/// </summary>
internal static class GamepadFeed
{
    private const int MaxPads = 4;

    // Sticks rest a little off centre on most pads: below this a stick reads as centred.
    private const float DeadZone = 0.2f;

    private static readonly (GamepadButton Game, Raylib_cs.GamepadButton Pad)[] Buttons =
    {
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
    };

    // The pad read last, for the rumble; -1 while none is plugged in.
    private static int _index = -1;
    private static bool _rumbling;
    // Buttons held at the last look, and those that went down since the last frame: a host that
    // rests between frames looks at the pad at every wake, and a press must outlive the next look.
    private static int _held;
    private static int _pressed;

    /// <summary>
    /// A haptic pulse of <paramref name="intensity"/> (0..1) felt in the pad's motors as well as
    /// seen as a shake; 0 lets them rest. Pulses come only while the shake switch is on.
    /// </summary>
    public static void Rumble(float intensity)
    {
        if (_index < 0 || !float.IsFinite(intensity)) return;
        intensity = Math.Clamp(intensity, 0f, 1f);
        if (intensity <= 0f && !_rumbling) return;
        _rumbling = intensity > 0f;
        // Renewed every frame the pulse lasts: a short duration, so a pad pulled out mid-pulse stops soon.
        Raylib.SetGamepadVibration(_index, intensity, intensity * 0.6f, intensity > 0f ? 0.1f : 0f);
    }

    public static bool Connected => _index >= 0;

    public static bool AnyPressed => _pressed != 0;

    public static bool WasPressed(GamepadButton button) => (_pressed & Bit(button)) != 0;

    public static bool IsHeld(GamepadButton button) => (_held & Bit(button)) != 0;

    /// <summary>A button held or pressed, or a stick or trigger off its rest.</summary>
    public static bool Active
    {
        get
        {
            if (_index < 0) return false;
            if (_held != 0 || _pressed != 0) return true;
            foreach (var (game, raylib) in Axes)
            {
                float v = Raylib.GetGamepadAxisMovement(_index, raylib);
                bool off = game is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? Trigger(v) > 0.1f : Stick(v) != 0f;
                if (off) return true;
            }
            return false;
        }
    }

    private static int Bit(GamepadButton button) => 1 << (int)button;

    /// <summary>Looks at the pads after a poll of the window: which one is in, and the presses since the last frame.</summary>
    public static void Sample()
    {
        int index = -1;
        for (int i = 0; i < MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            index = i;
            break;
        }
        _index = index;
        int held = 0;
        if (index >= 0)
            foreach (var (game, raylib) in Buttons)
                if (Raylib.IsGamepadButtonDown(index, raylib)) held |= Bit(game);
        _pressed |= held & ~_held;
        _held = held;
    }

    public static void ClearPresses() => _pressed = 0;

    /// <summary>The pad as last sampled into the game's pad state; <paramref name="hidden"/> buttons read as released.</summary>
    public static void Feed(GamepadState pad, ReadOnlySpan<GamepadButton> hidden)
    {
        if (_index < 0)
        {
            pad.SetConnected(false);
            return;
        }
        pad.SetConnected(true);
        foreach (var (game, _) in Buttons)
        {
            bool held = ((_held | _pressed) & Bit(game)) != 0;
            if (hidden.Contains(game)) held = false;
            pad.SetButton(game, held);
        }
        foreach (var (game, raylib) in Axes)
        {
            float v = Raylib.GetGamepadAxisMovement(_index, raylib);
            pad.SetAxis(game, game is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? Trigger(v) : Stick(v));
        }
    }

    private static readonly (GamepadAxis Game, Raylib_cs.GamepadAxis Pad)[] Axes =
    {
        (GamepadAxis.LeftX, Raylib_cs.GamepadAxis.LeftX),
        (GamepadAxis.LeftY, Raylib_cs.GamepadAxis.LeftY),
        (GamepadAxis.RightX, Raylib_cs.GamepadAxis.RightX),
        (GamepadAxis.RightY, Raylib_cs.GamepadAxis.RightY),
        (GamepadAxis.LeftTrigger, Raylib_cs.GamepadAxis.LeftTrigger),
        (GamepadAxis.RightTrigger, Raylib_cs.GamepadAxis.RightTrigger),
    };

    private static float Stick(float v) => MathF.Abs(v) < DeadZone ? 0f : v;

    // raylib reports a trigger from -1 (released) to 1 (fully in).
    private static float Trigger(float v) => Math.Clamp((v + 1f) * 0.5f, 0f, 1f);
}
