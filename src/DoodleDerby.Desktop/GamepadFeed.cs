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

    // The pad fed last frame, for the rumble; -1 while none is plugged in.
    private static int _index = -1;
    private static bool _rumbling;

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

    public static void Feed(GamepadState pad)
    {
        int index = -1;
        for (int i = 0; i < MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            index = i;
            break;
        }
        _index = index;
        if (index < 0)
        {
            pad.SetConnected(false);
            return;
        }
        pad.SetConnected(true);
        foreach (var (game, raylib) in Buttons) pad.SetButton(game, Raylib.IsGamepadButtonDown(index, raylib));
        foreach (var (game, raylib) in Axes)
        {
            float v = Raylib.GetGamepadAxisMovement(index, raylib);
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
