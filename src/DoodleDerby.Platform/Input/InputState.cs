using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>Keys the game and host care about; the host maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Left, Right, Up, Down, Enter, Escape, Space, Tab, Backspace,
    /// <summary>Either control key.</summary>
    Control,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Pointer (the mouse standing in for one finger), keys and a gamepad. The host or a test feeds events
/// before a frame; the scene clears the per-frame edges after it. Screen coordinates are pixels
/// with (0,0) at the top-left of the window.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];

    /// <summary>The gamepad; its edges are cleared with the rest at the end of a frame.</summary>
    public GamepadState Gamepad { get; } = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }

    /// <summary>False while the pointer is outside the window.</summary>
    public bool PointerInside { get; private set; } = true;

    public void PointerMove(Vector2 position, bool inside = true)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        PointerPosition = position;
        PointerInside = inside;
    }

    public void PointerDown(Vector2 position)
    {
        PointerMove(position);
        if (PointerHeld) return; // a second press without a release is the same touch
        PointerHeld = true;
        PointerDownThisFrame = true;
    }

    public void PointerUp(Vector2 position)
    {
        PointerMove(position, PointerInside);
        if (!PointerHeld) return; // a release without a press means nothing
        PointerHeld = false;
        PointerUpThisFrame = true;
    }

    public void KeyDown(Key key)
    {
        int i = (int)key;
        if (i <= 0 || i >= KeyCount || _held[i]) return; // auto-repeat never re-fires
        _held[i] = true;
        _down[i] = true;
    }

    public void KeyUp(Key key)
    {
        int i = (int)key;
        if (i <= 0 || i >= KeyCount || !_held[i]) return;
        _held[i] = false;
        _up[i] = true;
    }

    public bool IsKeyHeld(Key key) => Valid(key) && _held[(int)key];
    public bool IsKeyDown(Key key) => Valid(key) && _down[(int)key];
    public bool IsKeyUp(Key key) => Valid(key) && _up[(int)key];

    /// <summary>Releases everything held, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < KeyCount; i++) if (_held[i]) KeyUp((Key)i);
        if (PointerHeld) PointerUp(PointerPosition);
        Gamepad.ReleaseAll();
    }

    /// <summary>Called by the scene at the end of a frame.</summary>
    public void EndFrame()
    {
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
        Array.Clear(_down);
        Array.Clear(_up);
        Gamepad.EndFrame();
    }

    private static bool Valid(Key key) => (int)key > 0 && (int)key < KeyCount;
}
