using System.Diagnostics;
using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Loop;

/// <summary>How the host spends the time until its next frame.</summary>
internal enum HostRest
{
    /// <summary>Frames as fast as the display takes them.</summary>
    None,

    /// <summary>Nothing can be seen: no drawing at all, only the window's events now and then.</summary>
    Minimized,

    /// <summary>The host's own pause (P, a lost focus): a frame only for an event, or now and then.</summary>
    Paused,

    /// <summary>The game's menu has stood untouched: a frame only for the player, or now and then.</summary>
    Menu,
}

/// <summary>
/// The host's frame loop and its policy: when to rest and how long, pausing on a lost focus or a
/// minimised window, the host keys, feeding the player's input into the scene, and the frame
/// report. It runs over the window, input, renderer, audio and clock it is given: the desktop's
/// raylib ones, or headless ones in tests.
/// </summary>
internal sealed class HostLoop
{
    public const float MaxFrameDelta = 0.1f;
    public const int PausedFrameMs = 250;
    public const int MinimizedPollMs = 100;
    public const int MenuRestFrameMs = 50;
    public const int StillRepaintMs = 1000;
    // Frames the game's pause menu may take to settle (its opening tweens) before the host rests.
    public const int MenuSettleFrames = 40;
    public const int WarmupFrames = 30;

    private readonly Scene _scene;
    // The scene's switches, looked up once: the loop asks them several times a frame.
    private readonly GamePause _gamePause;
    private readonly FullscreenToggle _fullscreen;
    private readonly QuitRequest _quit;
    private readonly Action<float> _step;
    private readonly IHostWindow _window;
    private readonly IHostInput _input;
    private readonly IHostRenderer _renderer;
    private readonly IHostAudio _audio;
    private readonly IHostClock _clock;
    private readonly Log _log;
    private readonly HostOptions _options;
    private readonly string _dataDir;
    private readonly StartMarks _marks;
    private readonly HapticTimeline _haptics;
    private readonly ScreenShake _shake = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Stopwatch _work = new();
    private readonly FrameReport _report;
    private readonly bool[] _keysHeld = new bool[(int)Key.F12 + 1];
    private readonly bool[] _keysNow = new bool[(int)Key.F12 + 1];
    private readonly List<GamepadButton> _padHidden = new(2);

    private volatile bool _quitRequested;
    private bool _pausedByKey;
    private bool _pausedByFocus;
    private bool _hadFocus;
    private bool _swallowClick;
    private bool _showStats;
    private bool _markingFirstFrame = true;
    private string? _f12Path;
    private int _screenshotCounter;
    private float _workMsAverage;

    private HostRest _rest;
    private long _restStartMs;
    private TimeSpan _restCpuAtStart;
    private long _restMs;
    private TimeSpan _restCpu;
    private int _restFrames;
    private long? _stillSince;
    private int _menuQuietFrames;
    private Vector2 _restPointer;

    private int _frame;
    private long _allocatedAtWarmup;
    private bool _shotWritten;

    public HostLoop(Scene scene, Action<float> step, IHostWindow window, IHostInput input, IHostRenderer renderer,
        IHostAudio audio, IHostClock clock, HostOptions options, string dataDir, Log log, StartMarks marks, HapticTimeline haptics)
    {
        _scene = scene;
        _gamePause = scene.GamePause();
        _fullscreen = scene.Fullscreen();
        _quit = scene.Quit();
        _step = step;
        _window = window;
        _input = input;
        _renderer = renderer;
        _audio = audio;
        _clock = clock;
        _options = options;
        _dataDir = dataDir;
        _log = log;
        _marks = marks;
        _haptics = haptics;
        _report = new FrameReport(options.Frames, WarmupFrames);
        // A scripted run is a function of its seed and frame count only when no frame's game time
        // depends on how fast the machine drew the one before.
        if (options.Frames > 0) FixedDelta = ScriptedFrameSeconds;
    }

    /// <summary>The game time of each frame of a <c>--frames</c> run.</summary>
    public const float ScriptedFrameSeconds = 1f / 60f;

    /// <summary>Where the frame report goes (when <see cref="ReportWanted"/>); null: nowhere.</summary>
    public TextWriter? ReportTo { get; init; }

    /// <summary>The figures are for scripted runs (counted in frames) and for runs that ask; a player's console stays quiet.</summary>
    public static bool ReportWanted(HostOptions options) => options.Frames > 0 || options.FrameReport;

    public bool Paused => _pausedByKey || _pausedByFocus;

    /// <summary>False: the world alone, for a clean picture (F1). The buttons still take presses where they are.</summary>
    public bool ShowInterface { get; set; } = true;

    /// <summary>When set, every frame steps the game by this much instead of the measured frame time (timing runs).</summary>
    public float? FixedDelta { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public int Frames => _frame;

    /// <summary>How the host spent its last wait.</summary>
    public HostRest Rest => _rest;

    /// <summary>Frames drawn while resting (a paused or resting menu's repaints).</summary>
    public int RestFrames => _restFrames;

    /// <summary>A quit signal (SIGTERM, Ctrl+C): the loop ends at once, even in the middle of a rest.</summary>
    public void RequestQuit()
    {
        _quitRequested = true;
        _wake.Set();
    }

    private bool Ending => _quitRequested || _window.CloseRequested || _quit.Requested;

    /// <summary>Runs until the window closes, a quit is asked for or the frames run out; then the last screenshot and the report.</summary>
    public void Run()
    {
        while (Tick()) { }
        Finish();
    }

    /// <summary>One turn of the loop: a rest, a frame, or both. False once the loop is over.</summary>
    public bool Tick()
    {
        if (Ending) return false;
        bool last = _options.Frames > 0 && _frame + 1 >= _options.Frames;
        var rest = RestNow();
        if (rest != HostRest.None)
        {
            _report.Interrupt();
            EnterRest(rest);
            _clock.Wait(_wake, RestWaitMs(rest));
            if (_quitRequested) return false;
            if (!FrameWanted(rest)) return true;
            _restFrames++;
            _stillSince = _clock.Milliseconds;
        }
        else
        {
            LeaveRest();
            _report.FrameStarted(_frame);
        }
        Frame(feedInput: true, screenshotPath: last ? _options.ScreenshotPath : null);
        if (!_gamePause.IsPaused || InputStirred()) _menuQuietFrames = 0;
        else _menuQuietFrames++;
        _shotWritten |= last && _options.ScreenshotPath is not null;
        if (_frame == 0) ReportFirstFrame();
        _frame++;
        // Steady-state allocation, measured after the first frames have warmed caches up.
        if (_frame == WarmupFrames) _allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
        return !last;
    }

    private HostRest RestNow()
    {
        if (_window.Minimized) return HostRest.Minimized;
        if (Paused) return HostRest.Paused;
        // A pad is read by polling, which the menu's rest does at every wake: it rests with one plugged in too.
        if (_gamePause.IsPaused && _menuQuietFrames >= MenuSettleFrames && !_options.Demo) return HostRest.Menu;
        return HostRest.None;
    }

    // A pad's press lasts a tenth of a second or so: a paused host with a pad looks as often as a resting menu.
    private int RestWaitMs(HostRest rest) => rest switch
    {
        HostRest.Minimized => MinimizedPollMs,
        HostRest.Paused => _input.PadConnected ? MenuRestFrameMs : PausedFrameMs,
        _ => MenuRestFrameMs,
    };

    /// <summary>After a rest's wait: whether this turn draws a frame (the window's events are read first where the answer needs them).</summary>
    private bool FrameWanted(HostRest rest)
    {
        switch (rest)
        {
            case HostRest.Minimized:
                Poll();
                return false;
            case HostRest.Paused:
                // Without a kept picture the pause screen is yet to be drawn.
                if (!_renderer.HasStillPicture) return true;
                Poll();
                return EventsWaiting() || StillAge() >= StillRepaintMs;
            default:
                Poll();
                _stillSince ??= _clock.Milliseconds;
                // Only the player's input wakes the menu for good; the now-and-then repaint is one frame.
                if (InputStirred())
                {
                    _menuQuietFrames = 0;
                    return true;
                }
                return StillAge() >= StillRepaintMs;
        }
    }

    private void Poll()
    {
        _window.PollEvents();
        _input.Collect();
    }

    private long StillAge() => _stillSince is { } since ? _clock.Milliseconds - since : long.MaxValue;

    /// <summary>A key, a click, a change of the window or a note on screen: something a resting host must draw for.</summary>
    private bool EventsWaiting() =>
        _input.EventsWaiting || _window.Resized || _window.Focused != _hadFocus
        || _fullscreen.Pending || _renderer.NoteShowing;

    /// <summary>Whether the player did anything the game's menu must answer: events, the pointer moved or held (a slider dragged), a pad in use.</summary>
    private bool InputStirred()
    {
        var pointer = _input.PointerPosition;
        bool moved = Vector2.DistanceSquared(pointer, _restPointer) > 0.25f;
        _restPointer = pointer;
        return moved || _input.PointerHeld || _input.PadActive || EventsWaiting();
    }

    private void EnterRest(HostRest rest)
    {
        if (rest == HostRest.Minimized)
        {
            // A minimised window has no focus, whatever the last frame drawn saw: its return is
            // then a change of focus, and the pause screen is drawn at once, not at the next repaint.
            _hadFocus = false;
            if (!_pausedByFocus)
            {
                // A minimised game is paused like one that lost focus, and shows so when it comes back.
                if (!Paused) _log.Info("Paused: the window was minimised.");
                _pausedByFocus = true;
                ReleaseAll();
            }
        }
        // Silence at once: no frame runs while minimised to pause the sound on the way.
        _audio.SetPaused(Paused);
        if (_rest != HostRest.None)
        {
            _rest = rest;
            return;
        }
        _rest = rest;
        _restStartMs = _clock.Milliseconds;
        _restCpuAtStart = _clock.ProcessorTime;
    }

    private void LeaveRest()
    {
        if (_rest == HostRest.None) return;
        _rest = HostRest.None;
        _restMs += _clock.Milliseconds - _restStartMs;
        _restCpu += _clock.ProcessorTime - _restCpuAtStart;
    }

    /// <summary>
    /// One frame: host keys, window state, input (unless the caller drives the scene's input
    /// itself), one game step, drawing, and showing it.
    /// </summary>
    public void Frame(bool feedInput = true, string? screenshotPath = null)
    {
        _work.Restart();
        float realDelta = _window.FrameSeconds;
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaxFrameDelta);
        // Coming back from a rest, the time since the window last drew is not game time.
        if (_rest != HostRest.None) realDelta = MathF.Min(realDelta, 1f / 60f);
        if (FixedDelta is { } fixedDelta) realDelta = fixedDelta;

        _input.BeginFrame();
        bool f12 = HandleHostKeys();
        HandleFocus();
        if (_fullscreen.TakeRequest()) ToggleFullscreen();
        _window.UpdateScreen(_scene, force: false);
        // A demo is watched: its pilot is the only hand on the game (host keys still work).
        if (!Paused && feedInput && !_options.Demo) FeedInput();

        _audio.SetPaused(Paused);
        if (_markingFirstFrame) _marks.Mark("first-step-begins");
        _step(Paused ? 0f : realDelta);
        if (_markingFirstFrame) _marks.Mark("first-step-done");
        UpdateHaptics(Paused ? 0f : realDelta);

        _renderer.Draw(_scene, new HostFrame(Paused, ShowInterface, _showStats, _shake.Advance(realDelta), _workMsAverage, _markingFirstFrame));
        if (_f12Path is { } path)
        {
            // Taken before the note goes up: the picture is of the game, the note comes next frame.
            bool saved = _renderer.SaveScreenshot(path);
            _renderer.ShowNote(saved ? $"Screenshot saved: {Path.GetFileName(path)}" : "Screenshot could not be saved (see the log)");
            _f12Path = null;
        }
        if (screenshotPath is not null) _renderer.SaveScreenshot(screenshotPath);
        // Work time: stepping and drawing, without the wait for the display.
        float ms = (float)_work.Elapsed.TotalMilliseconds;
        _workMsAverage = _workMsAverage <= 0f ? ms : _workMsAverage + (ms - _workMsAverage) * 0.1f;
        _input.EndFrame();
        _renderer.Present(f12);
        // Presenting reads the window's events: what it brought belongs to the next frame.
        _input.Collect();
        _markingFirstFrame = false;
    }

    /// <returns>Whether F12 went down (the screenshot key).</returns>
    private bool HandleHostKeys()
    {
        if (_input.Pressed(Key.P))
        {
            // P ends any pause, whoever began it (the key, a lost focus, a minimised window).
            if (Paused) PlayOn("P");
            else
            {
                _pausedByKey = true;
                _log.Info("Paused (P).");
            }
        }
        else if (Paused && _input.PointerPressed)
        {
            // A click on the paused game plays on; it must not also press what lies under it.
            _swallowClick = true;
            PlayOn("a click");
        }
        else if (Paused && (_input.PadPressed(GamepadButton.Start) || _input.PadPressed(GamepadButton.A)))
        {
            // A player with only a pad plays on with it; the press must not also open the menu or press a button.
            HidePadUntilReleased(GamepadButton.Start);
            HidePadUntilReleased(GamepadButton.A);
            PlayOn("the gamepad");
        }
        if (_input.Pressed(Key.F1)) ShowInterface = !ShowInterface;
        if (_input.Pressed(Key.F3)) _showStats = !_showStats;
        if (_input.Pressed(Key.F11)) ToggleFullscreen();
        if (!_input.Pressed(Key.F12)) return false;
        _f12Path = Path.Combine(_dataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{_screenshotCounter++:D2}.png");
        return true;
    }

    private void PlayOn(string how)
    {
        _pausedByKey = _pausedByFocus = false;
        _log.Info($"Playing on ({how}).");
    }

    private void HidePadUntilReleased(GamepadButton button)
    {
        if (_input.PadHeld(button) && !_padHidden.Contains(button)) _padHidden.Add(button);
    }

    private void ToggleFullscreen()
    {
        _window.ToggleFullscreen();
        _fullscreen.IsFullscreen = _window.Fullscreen;
    }

    private void HandleFocus()
    {
        // Only a real loss of focus pauses: a window that never had it (a virtual display without
        // a window manager) keeps running.
        bool focused = _window.Focused;
        // Focus comes and goes with every switch of window: one line each way tells a report of
        // a game that "paused by itself" or "ignored a key" what the window manager did.
        if (focused != _hadFocus) _log.Info(focused ? "The window has the focus." : "The window lost the focus.");
        if (_hadFocus && !focused && !_pausedByFocus)
        {
            if (!Paused) _log.Info("Paused: the window lost the focus.");
            _pausedByFocus = true;
            ReleaseAll();
        }
        // Focus back leaves the pause screen up: the player comes back to a still game and plays
        // on with P, a click or the pad, not to a fight already under way.
        _hadFocus = focused;
        if (_pausedByKey) ReleaseAll();
    }

    private void ReleaseAll()
    {
        _scene.Input.ReleaseAll();
        Array.Clear(_keysHeld);
    }

    private void FeedInput()
    {
        var input = _scene.Input;
        var pointer = _input.PointerPosition;
        input.PointerMove(pointer, _input.PointerInside);
        bool pressed = _input.PointerPressed, released = _input.PointerReleased;
        if (_swallowClick)
        {
            if (released || !_input.PointerHeld) _swallowClick = false;
            pressed = released = false;
        }
        if (pressed) input.PointerDown(pointer);
        if (released) input.PointerUp(pointer);

        for (int i = _padHidden.Count - 1; i >= 0; i--)
            if (!_input.PadHeld(_padHidden[i])) _padHidden.RemoveAt(i);
        _input.FeedPad(input.Gamepad, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_padHidden));

        bool anyWentDown = false;
        for (int i = 1; i < _keysNow.Length; i++)
        {
            _keysNow[i] = _input.Down((Key)i);
            anyWentDown |= _keysNow[i] && !_keysHeld[i];
        }
        for (int i = 1; i < _keysNow.Length; i++)
        {
            if (_keysNow[i] == _keysHeld[i]) continue;
            // A chord let go within the frame its last key went down (Ctrl+Z typed quickly): the
            // keys held before it are still held when that key arrives, and let go a frame later.
            if (!_keysNow[i] && anyWentDown) continue;
            if (_keysNow[i]) input.KeyDown((Key)i);
            else input.KeyUp((Key)i);
            _keysHeld[i] = _keysNow[i];
        }
    }

    /// <summary>Vibration pulses become a short wobble of the view, as strong as the pulse.</summary>
    private void UpdateHaptics(float realDelta)
    {
        _haptics.Update(realDelta);
        float intensity = _haptics.Intensity;
        if (intensity > 0f && !Paused) _shake.Kick(0.03f + 0.12f * intensity, 0.18f);
        if (!Paused) _input.Rumble(intensity);
    }

    /// <summary>How long the process took to show its first frame: the figure a player feels as start-up.</summary>
    private void ReportFirstFrame()
    {
        _marks.Mark("first-frame");
        double ms = _marks.MsSinceStart("first-frame");
        ReportTo?.WriteLine($"first-frame-ms: {ms:0}");
        _log.Info($"First frame shown {ms:0} ms after the process started.");
    }

    /// <summary>
    /// Ended some other way than by --frames (a signal, the close button, quit): the screenshot
    /// asked for is of the game as it was left, one more frame drawn for it. Then the report.
    /// </summary>
    public void Finish()
    {
        if (_options.ScreenshotPath is { } shotPath && !_shotWritten && !_window.Minimized)
            Frame(feedInput: false, screenshotPath: shotPath);
        LeaveRest();
        if (ReportTo is { } w) WriteReport(w);
    }

    private void WriteReport(TextWriter w)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        w.WriteLine($"frames: {_frame}");
        w.WriteLine($"screen-width: {_scene.Screen.Width}");
        w.WriteLine($"screen-height: {_scene.Screen.Height}");
        if (_frame > WarmupFrames)
            w.WriteLine($"alloc-per-frame: {(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmup) / (_frame - WarmupFrames)}");
        if (_report.Count > 0)
        {
            w.WriteLine(string.Format(inv, "frame-ms-median: {0:0.00}", _report.Quantile(0.5)));
            w.WriteLine(string.Format(inv, "frame-ms-p95: {0:0.00}", _report.Quantile(0.95)));
        }
        // Draw calls of the last frame: the world's meshes and the interface's commands.
        w.WriteLine($"draws: {_renderer.MeshDraws + _renderer.InterfaceCommands}");
        w.WriteLine(string.Format(inv, "peak-rss-mb: {0:0}", FrameReport.PeakResidentMegabytes()));
        w.WriteLine(string.Format(inv, "managed-heap-mb: {0:0}", GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0)));
        w.WriteLine($"start-marks: {_marks.Summary()}");
        w.WriteLine($"mesh-draws: {_renderer.MeshDraws}");
        w.WriteLine($"ui-commands: {_renderer.InterfaceCommands}");
        w.WriteLine($"triangles: {_renderer.Triangles}");
        w.WriteLine($"audio: {_audio.Name}");
        w.WriteLine($"paused-frames: {_restFrames}");
        w.WriteLine($"paused-ms: {_restMs}");
        w.WriteLine($"paused-cpu-ms: {(long)_restCpu.TotalMilliseconds}");
        w.Flush();
    }
}
