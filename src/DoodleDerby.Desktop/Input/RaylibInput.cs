using System.Numerics;
using DoodleDerby.Desktop.Loop;
using DoodleDerby.Platform;
using Raylib_cs;
using GamepadButton = DoodleDerby.Platform.GamepadButton;

namespace DoodleDerby.Desktop.Input;

/// <summary>
/// The player's input as raylib polls it, with what its polls forget kept aside: keys that went
/// down and up between two polls (raylib's key queue), and whole clicks it never saw (the raw
/// button events read beside it). Every poll of the window is followed by <see cref="Collect"/>.
/// </summary>
internal sealed class RaylibInput : IHostInput, IDisposable
{
    // Keys that went down this frame, from raylib's queue: a tap that is down and up again within
    // one frame never shows as held, and would otherwise be lost (the game then sees it for one frame).
    private readonly bool[] _tapped = new bool[512];
    private bool _anyTapped;
    private readonly bool[] _gameDown = new bool[(int)Key.F12 + 1];
    private readonly bool[] _gamePressed = new bool[(int)Key.F12 + 1];
    private readonly IButtonEvents? _rawButtons;
    private readonly QuickClicks _quickClicks = new();
    // Edges of the polls made since the last frame, which a later poll would otherwise overwrite.
    private bool _polledPressed;
    private bool _polledReleased;
    private bool _pressed;
    private bool _released;

    public RaylibInput(IButtonEvents? rawButtons)
    {
        _rawButtons = rawButtons;
    }

    public void Collect()
    {
        for (int key = Raylib.GetKeyPressed(), n = 0; key != 0 && n < 64; key = Raylib.GetKeyPressed(), n++)
        {
            if ((uint)key >= (uint)_tapped.Length) continue;
            _tapped[key] = true;
            _anyTapped = true;
        }
        _polledPressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        _polledReleased |= Raylib.IsMouseButtonReleased(MouseButton.Left);
        GamepadFeed.Sample();
    }

    /// <summary>
    /// This frame's left-button edges: raylib's, plus a whole click when the raw events show a
    /// press and release that raylib's poll swallowed (a quick click or a touchpad tap). The game
    /// then gets the press and the release in one frame, which its buttons take as a click.
    /// </summary>
    public void BeginFrame()
    {
        Collect();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool quick = false;
        if (_rawButtons is not null)
        {
            var (presses, rawDown) = _rawButtons.Poll();
            // Presses elsewhere on the screen are not the game's.
            if (!Raylib.IsCursorOnScreen()) presses = 0;
            quick = _quickClicks.Update(presses, rawDown, _polledPressed, down);
        }
        _pressed = _polledPressed || quick;
        _released = _polledReleased || quick;

        Array.Clear(_gameDown);
        Array.Clear(_gamePressed);
        foreach (var (raylibKey, key) in KeyMap.Pairs)
        {
            bool tapped = Tapped(raylibKey);
            if (Raylib.IsKeyDown(raylibKey) || tapped) _gameDown[(int)key] = true;
            if (tapped || Raylib.IsKeyPressed(raylibKey)) _gamePressed[(int)key] = true;
        }
    }

    public void EndFrame()
    {
        _polledPressed = _polledReleased = false;
        GamepadFeed.ClearPresses();
        if (!_anyTapped) return;
        Array.Clear(_tapped);
        _anyTapped = false;
    }

    private bool Tapped(KeyboardKey key) => (uint)key < (uint)_tapped.Length && _tapped[(int)key];

    public bool Pressed(Key key) => (uint)key < (uint)_gamePressed.Length && _gamePressed[(int)key];

    public bool Down(Key key) => (uint)key < (uint)_gameDown.Length && _gameDown[(int)key];

    public bool PointerPressed => _pressed;
    public bool PointerReleased => _released;
    public bool PointerHeld => Raylib.IsMouseButtonDown(MouseButton.Left);

    public Vector2 PointerPosition
    {
        get
        {
            // The scene works in render pixels. The window reports the pointer unscaled
            // (ScreenPixels): in pixels, except on macOS, where a window counts in points.
            var position = Raylib.GetMousePosition();
            if (!OperatingSystem.IsMacOS()) return position;
            var scale = Raylib.GetWindowScaleDPI();
            return float.IsFinite(scale.X) && scale.X > 0f ? position * scale : position;
        }
    }

    public bool PointerInside => Raylib.IsCursorOnScreen();

    public bool EventsWaiting =>
        _anyTapped || _polledPressed || _polledReleased || (_rawButtons?.Pending ?? false) || GamepadFeed.AnyPressed;

    public bool PadPressed(GamepadButton button) => GamepadFeed.WasPressed(button);
    public bool PadHeld(GamepadButton button) => GamepadFeed.IsHeld(button);
    public bool PadConnected => GamepadFeed.Connected;
    public bool PadActive => GamepadFeed.Active;

    public void FeedPad(GamepadState pad, ReadOnlySpan<GamepadButton> hidden) => GamepadFeed.Feed(pad, hidden);

    public void Rumble(float intensity) => GamepadFeed.Rumble(intensity);

    public void Dispose() => _rawButtons?.Dispose();
}

/// <summary>Mouse-button events read as they arrive, beside the window library's polled button.</summary>
internal interface IButtonEvents : IDisposable
{
    /// <summary>Left-button presses since the last call, and the button after them (null when nothing arrived).</summary>
    (int Presses, bool? Down) Poll();

    /// <summary>Whether events wait to be read.</summary>
    bool Pending { get; }
}
