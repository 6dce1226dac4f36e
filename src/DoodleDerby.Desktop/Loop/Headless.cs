using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Loop;

/// <summary>
/// The host's loop without a display: a window, input, renderer, sound and clock that only keep
/// state, set by whoever drives them (a test playing the window manager and the player). The loop
/// under them is the desktop's own, so its policy runs here exactly as in the window.
/// </summary>
internal sealed class HeadlessHost
{
    public HeadlessHost(Scene scene, HostOptions? options = null, Action<float>? step = null, Log? log = null)
    {
        Scene = scene;
        Log = log ?? scene.Log;
        options ??= HostOptions.Parse(Array.Empty<string>());
        Loop = new HostLoop(scene, step ?? scene.Step, Window, Input, Renderer, Audio, Clock,
            options, Path.GetTempPath(), Log, new StartMarks(), new HapticTimeline(Log))
        {
            ReportTo = HostLoop.ReportWanted(options) ? Report : null,
        };
        Renderer.OnPresent = Window.PollEvents;
        scene.Quit().Supported = true;
        scene.Fullscreen().Supported = true;
        Window.UpdateScreen(scene, force: true);
    }

    public Scene Scene { get; }
    public Log Log { get; }
    public HostLoop Loop { get; }
    public HeadlessWindow Window { get; } = new();
    public HeadlessInput Input { get; } = new();
    public HeadlessRenderer Renderer { get; } = new();
    public HeadlessAudio Audio { get; } = new();
    public CountedClock Clock { get; } = new();
    public StringWriter Report { get; } = new();

    /// <summary>Turns of the loop until it has drawn <paramref name="frames"/> more frames or ended; false when it ended.</summary>
    public bool RunFrames(int frames, int maxTurns = 10_000)
    {
        int until = Renderer.Frames + frames;
        for (int turn = 0; turn < maxTurns && Renderer.Frames < until; turn++)
            if (!Loop.Tick()) return false;
        return true;
    }

    /// <summary>Turns of the loop for <paramref name="milliseconds"/> of the counted clock; false when it ended.</summary>
    public bool RunFor(long milliseconds, int maxTurns = 100_000)
    {
        long until = Clock.Milliseconds + milliseconds;
        for (int turn = 0; turn < maxTurns && Clock.Milliseconds < until; turn++)
        {
            // A frame takes a display interval of the clock, as a window's vsync would.
            long before = Clock.Milliseconds;
            int frames = Renderer.Frames;
            if (!Loop.Tick()) return false;
            if (Renderer.Frames > frames && Clock.Milliseconds == before) Clock.Advance(16);
        }
        return true;
    }
}

internal sealed class HeadlessWindow : IHostWindow
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool CloseRequested { get; set; }
    public bool Minimized { get; set; }
    public bool Focused { get; set; }
    public bool Fullscreen { get; set; }
    public bool Resized { get; set; }
    public float FrameSeconds { get; set; } = 1f / 60f;
    public int Polls { get; private set; }

    /// <summary>Runs at every poll of the window's events (between frames and when a frame is shown): the world outside moving on.</summary>
    public Action? OnPoll { get; set; }

    public void PollEvents()
    {
        Polls++;
        OnPoll?.Invoke();
    }

    public void UpdateScreen(Scene scene, bool force)
    {
        if (force || scene.Screen.Width != Width || scene.Screen.Height != Height) scene.Screen.Set(Width, Height);
        Resized = false;
    }

    public void ToggleFullscreen() => Fullscreen = !Fullscreen;
}

/// <summary>
/// Input as a test sends it: events queue up as they would in the window system, and each poll
/// takes what came, keeping the edges a frame would otherwise miss (as the desktop's reader does).
/// </summary>
internal sealed class HeadlessInput : IHostInput
{
    private readonly bool[] _held = new bool[(int)Key.F12 + 1];
    private readonly bool[] _wentDown = new bool[(int)Key.F12 + 1];
    private readonly bool[] _padHeld = new bool[16];
    private readonly bool[] _padPressed = new bool[16];
    private bool _pressed, _released, _framePressed, _frameReleased;
    private bool _anyEvent;

    public Vector2 PointerPosition { get; set; } = new(640, 360);
    public bool PointerInside { get; set; } = true;
    public bool PointerHeld { get; private set; }
    public bool PadConnected { get; set; }
    public float PadStick { get; set; }

    public void KeyDown(Key key)
    {
        if (!_held[(int)key]) _wentDown[(int)key] = true;
        _held[(int)key] = true;
        _anyEvent = true;
    }

    public void KeyUp(Key key)
    {
        _held[(int)key] = false;
        _anyEvent = true;
    }

    /// <summary>Down and up again before the next poll: what a quick tap or a chord typed fast does.</summary>
    public void KeyTap(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void ButtonDown()
    {
        if (!PointerHeld) _pressed = true;
        PointerHeld = true;
        _anyEvent = true;
    }

    public void ButtonUp()
    {
        if (PointerHeld) _released = true;
        PointerHeld = false;
        _anyEvent = true;
    }

    /// <summary>Press and release between two polls: a touchpad tap.</summary>
    public void QuickClick()
    {
        ButtonDown();
        ButtonUp();
    }

    public void PadDown(GamepadButton button)
    {
        if (!_padHeld[(int)button]) _padPressed[(int)button] = true;
        _padHeld[(int)button] = true;
        _anyEvent = true;
    }

    public void PadUp(GamepadButton button) => _padHeld[(int)button] = false;

    public void Collect() { }

    public void BeginFrame()
    {
        _framePressed = _pressed;
        _frameReleased = _released;
    }

    public void EndFrame()
    {
        _pressed = _released = false;
        _anyEvent = false;
        Array.Clear(_wentDown);
        Array.Clear(_padPressed);
    }

    public bool Pressed(Key key) => _wentDown[(int)key];
    public bool Down(Key key) => _held[(int)key] || _wentDown[(int)key];
    public bool PointerPressed => _framePressed;
    public bool PointerReleased => _frameReleased;
    public bool EventsWaiting => _anyEvent;
    public bool PadPressed(GamepadButton button) => _padPressed[(int)button];
    public bool PadHeld(GamepadButton button) => _padHeld[(int)button];
    public bool PadActive => PadConnected && (Array.IndexOf(_padHeld, true) >= 0 || Array.IndexOf(_padPressed, true) >= 0 || PadStick != 0f);

    public void FeedPad(GamepadState pad, ReadOnlySpan<GamepadButton> hidden)
    {
        pad.SetConnected(PadConnected);
        if (!PadConnected) return;
        foreach (var button in Enum.GetValues<GamepadButton>())
        {
            int i = (int)button;
            if ((uint)i >= (uint)_padHeld.Length) continue;
            pad.SetButton(button, (_padHeld[i] || _padPressed[i]) && !hidden.Contains(button));
        }
        pad.SetAxis(GamepadAxis.LeftX, PadStick);
    }

    public float LastRumble { get; private set; }

    public void Rumble(float intensity) => LastRumble = intensity;
}

/// <summary>Counts what it is asked to draw; the frames it would have shown, paused or not.</summary>
internal sealed class HeadlessRenderer : IHostRenderer
{
    private string? _note;

    public int Frames { get; private set; }
    public int PausedFrames { get; private set; }
    public HostFrame Last { get; private set; }
    public List<string> Screenshots { get; } = new();
    public List<string> Notes { get; } = new();

    public void Draw(Scene scene, in HostFrame frame)
    {
        Frames++;
        if (frame.Paused) PausedFrames++;
        HasStillPicture = frame.Paused;
        Last = frame;
        _note = null;
    }

    public bool SaveScreenshot(string path)
    {
        Screenshots.Add(path);
        return true;
    }

    /// <summary>Showing a frame reads the window's events, as the desktop's does.</summary>
    public Action? OnPresent { get; set; }

    public void Present(bool screenshotKey) => OnPresent?.Invoke();

    public void ShowNote(string text)
    {
        _note = text;
        Notes.Add(text);
    }

    public bool NoteShowing => _note is not null;
    public bool HasStillPicture { get; private set; }
    public int MeshDraws => 0;
    public int InterfaceCommands => 0;
    public int Triangles => 0;
}

/// <summary>Records the host's pause of the sound, as a mixer would hold or carry on.</summary>
internal sealed class HeadlessAudio : IHostAudio
{
    public string Name => "headless";
    public bool Paused { get; private set; }

    public void SetPaused(bool paused) => Paused = paused;
}

/// <summary>A clock that moves only when waited on or told to: rests take no real time, and never depend on the machine's speed.</summary>
internal sealed class CountedClock : IHostClock
{
    public long Milliseconds { get; private set; }
    public TimeSpan ProcessorTime => TimeSpan.Zero;
    public List<int> Waits { get; } = new();

    public void Advance(long milliseconds) => Milliseconds += milliseconds;

    public void Wait(ManualResetEventSlim wake, int milliseconds)
    {
        Waits.Add(milliseconds);
        if (wake.IsSet) return;
        Milliseconds += milliseconds;
    }
}
