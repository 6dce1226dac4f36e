using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using System.Runtime.InteropServices;
using DoodleDerby.Desktop.Audio;
using DoodleDerby.Desktop.Drawing;
using DoodleDerby.Desktop.Input;
using DoodleDerby.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop;

/// <summary>
/// The window around the game: opens it, feeds the mouse and keys into the scene, steps the scene
/// once a frame, draws it, and owns the host-only keys (pause, timing read-out, fullscreen,
/// screenshot). Everything raylib stays in this project; the game only sees the scene.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private const float MaxFrameDelta = 0.1f;

    private readonly HostOptions _options;
    private readonly string _dataDir;
    private readonly Log _log;
    private readonly HostSettings _settings;
    private readonly ScreenShake _shake = new();
    private readonly Stopwatch _frameWatch = new();
    private readonly bool[] _keysHeld = new bool[(int)Key.F12 + 1];
    private readonly bool[] _keysNow = new bool[(int)Key.F12 + 1];
    private readonly char[] _statsText = new char[96];

    private bool _windowOpen;
    private FontSet? _fonts;
    private WorldRenderer? _world;
    private UiRenderer? _ui;
    private Game? _game;
    private JsonPreferenceStore? _prefs;
    private IAudioDevice? _audio;
    private readonly HapticTimeline _haptics;

    private bool _pausedByKey;
    private bool _pausedByFocus;
    private bool _showStats;
    private float _workMsAverage;
    private int _lastRenderWidth;
    private int _lastRenderHeight;
    private float _lastDpi;
    private int _screenshotCounter;

    /// <param name="marks">Start-up marks already begun (the program's own, from its first line); a fresh set when null.</param>
    public DesktopHost(HostOptions options, string dataDir, Log log, StartMarks? marks = null)
    {
        _startMarks = marks ?? new StartMarks();
        _options = options;
        _dataDir = dataDir;
        _log = log;
        _settings = HostSettings.Load(dataDir, log);
        _haptics = new HapticTimeline(log);
        // A scripted run is a function of its seed and frame count only when no frame's game time
        // depends on how fast the machine drew the one before.
        if (options.Frames > 0) FixedDelta = 1f / 60f;
    }

    public bool Paused => _pausedByKey || _pausedByFocus;

    /// <summary>The running game (after <see cref="Start"/>).</summary>
    internal Game Game => _game ?? throw new InvalidOperationException("The host has not started.");

    internal WorldRenderer World => _world ?? throw new InvalidOperationException("The host has not started.");

    public int Run()
    {
        // Ctrl+C or a polite kill ends the loop like closing the window, so nothing goes unsaved;
        // taken before the window opens, so a signal while loading is answered the same way.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        var scene = Start();

        int frame = 0;
        var quit = scene.Quit();
        var report = new FrameReport(_options.Frames, WarmupFrames);
        while (!Raylib.WindowShouldClose() && !_quitRequested && !quit.Requested)
        {
            bool last = _options.Frames > 0 && frame + 1 >= _options.Frames;
            if (Raylib.IsWindowMinimized())
            {
                report.Interrupt();
                // Nothing can be seen: no drawing at all, only the window's events now and then.
                // The wait ends early on a quit signal, so SIGTERM is answered at once.
                EnterIdle(scene);
                _wake.Wait(MinimizedPollMs);
                Raylib.PollInputEvents();
                continue;
            }
            if (Paused)
            {
                // A still game needs no frames at all until something happens: its events are
                // looked at four times a second, and a frame is drawn only for a key, a click, a
                // change of the window, or now and then in case the picture was covered and lost.
                report.Interrupt();
                EnterIdle(scene);
                _wake.Wait(PausedFrameMs);
                if (_quitRequested) break;
                if (_stillPicture is not null)
                {
                    Raylib.PollInputEvents();
                    if (!StillFrameWanted()) continue;
                }
                _pausedFrames++;
                _stillAge.Restart();
            }
            else if (MenuAtRest(scene))
            {
                // The game's own pause menu has stood untouched for a moment: the game is still, so
                // frames are drawn only when the player does something, and now and then.
                report.Interrupt();
                EnterIdle(scene);
                _wake.Wait(MenuRestFrameMs);
                if (_quitRequested) break;
                Raylib.PollInputEvents();
                if (!_stillAge.IsRunning) _stillAge.Restart();
                // Only the player's input wakes the menu for good; the now-and-then repaint is one frame.
                if (InputStirred()) _menuQuietFrames = 0;
                else if (_stillAge.ElapsedMilliseconds < StillRepaintMs) continue;
                _pausedFrames++;
                _stillAge.Restart();
            }
            else
            {
                LeaveIdle();
                report.FrameStarted(frame);
            }
            Frame(feedInput: true, screenshotPath: last ? _options.ScreenshotPath : null);
            if (!scene.GamePause().IsPaused || InputStirred()) _menuQuietFrames = 0;
            else _menuQuietFrames++;
            _shotWritten |= last && _options.ScreenshotPath is not null;
            if (frame == 0) ReportFirstFrame();
            frame++;
            // Steady-state allocation, measured after the first frames have warmed caches up.
            if (frame == WarmupFrames) _allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            if (last) break;
        }

        // Ended some other way than by --frames (a signal, the close button, quit): the screenshot
        // asked for is of the game as it was left, one more frame drawn for it.
        if (_options.ScreenshotPath is { } shotPath && !_shotWritten && !Raylib.IsWindowMinimized())
            Frame(feedInput: false, screenshotPath: shotPath);

        // A summary for scripted runs and the window tests.
        Console.WriteLine($"frames: {frame}");
        Console.WriteLine($"screen-width: {scene.Screen.Width}");
        Console.WriteLine($"screen-height: {scene.Screen.Height}");
        if (frame > WarmupFrames)
            Console.WriteLine($"alloc-per-frame: {(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmup) / (frame - WarmupFrames)}");
        if (report.Count > 0)
        {
            Console.WriteLine(FormattableString.Invariant($"frame-ms-median: {report.Quantile(0.5):0.00}"));
            Console.WriteLine(FormattableString.Invariant($"frame-ms-p95: {report.Quantile(0.95):0.00}"));
        }
        // Draw calls of the last frame: the world's meshes and the interface's commands.
        Console.WriteLine($"draws: {_world!.MeshDraws + _ui!.CommandsDrawn}");
        Console.WriteLine(FormattableString.Invariant($"peak-rss-mb: {FrameReport.PeakResidentMegabytes():0}"));
        Console.WriteLine(FormattableString.Invariant($"managed-heap-mb: {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0):0}"));
        Console.WriteLine($"start-marks: {_startMarks.Summary()}");
        Console.WriteLine($"mesh-draws: {_world!.MeshDraws}");
        Console.WriteLine($"ui-commands: {_ui!.CommandsDrawn}");
        Console.WriteLine($"triangles: {_world.TriangleDraws}");
        Console.WriteLine($"audio: {(_audio is RaylibAudioDevice ? "raylib" : "silent")}");
        LeaveIdle();
        Console.WriteLine($"paused-frames: {_pausedFrames}");
        Console.WriteLine($"paused-ms: {(long)_idleWall.TotalMilliseconds}");
        Console.WriteLine($"paused-cpu-ms: {(long)_idleCpu.TotalMilliseconds}");
        Shutdown();
        return 0;
    }

    /// <summary>
    /// Opens the window and builds the game; the scene is ready for its first frame. The fonts are
    /// rasterised and the scene is built on worker threads while this one opens the window: a
    /// player then waits for the longest of the three only.
    /// </summary>
    internal Scene Start()
    {
        RaylibLog.Attach(_log);
        var atlas = Task.Run(() =>
        {
            var made = FontAtlas.Build(Path.Combine(HostPaths.AssetFolder, "Fonts"), _log);
            _startMarks.Mark("atlas-made");
            return made;
        });
        // The sound card is looked for on a thread of its own (10-20 ms where none answers), so the
        // scene's build has it by the time it needs it.
        var audio = Task.Run(() => RaylibAudioDevice.Open(_log));
        var opening = WindowPlan.ForStart(_options, _settings);
        // The icon is drawn by the game's own code: on a worker, while raylib opens the window.
        var icons = Task.Run(() => Array.ConvertAll(IconSizes, size => DoodleDerby.Content.GameIcon.Rgba(size, _log)));
        var build = Task.Run(() =>
        {
            var game = Game.Create(new GameOptions
            {
                Seed = _options.Seed ?? Environment.TickCount,
                Demo = _options.Demo,
                Log = _log,
                ScreenWidth = opening.Width,
                ScreenHeight = opening.Height,
                ConfigureServices = scene => ConfigureServices(scene, atlas, audio),
            });
            atlas.Wait();
            // Here, not on the main thread: that one is then inside raylib (opening the window,
            // uploading the fonts), native code a collection does not stop. Before the scene's
            // start, not after it: a collection holds every thread that comes back from native
            // code (the main thread too, once the window is open); the start holds nobody.
            CompactHeap();
            _startMarks.Mark("heap-compacted");
            // The scene's first update is the longest step of all, about 10 ms: made here, it is
            // done while the window opens and the fonts go up instead of in the first frame. The
            // test pattern replaces the scene after this, so it keeps its untouched start.
            if (!_options.TestPattern) game.StartScene();
            return game;
        });
        _startMarks.Mark("window-opening");
        OpenWindow(opening, icons);
        _startMarks.Mark("window-open");
        _rawButtons = RawButtonEvents.Open(_log);
        var madeAtlas = atlas.GetAwaiter().GetResult();
        _fonts = new FontSet(madeAtlas, _log);
        _startMarks.Mark("fonts-uploaded");
        _world = new WorldRenderer(_log);
        _ui = new UiRenderer(_fonts, _world, _log);
        // Waiting for the game is time the first frame's program compiles can use.
        while (!build.IsCompleted && _world.WarmUpNext()) { }
        _startMarks.Mark("programs-warmed");
        _game = build.GetAwaiter().GetResult();
        _startMarks.Mark("game-built");

        var scene = _game.Scene;
        scene.Fullscreen().IsFullscreen = Raylib.IsWindowFullscreen();
        if (_options.TestPattern) TestPattern.Build(scene);
        UpdateScreen(scene, force: true);
        _log.Info($"Doodle Derby host: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, data folder {_dataDir}.");
        return scene;
    }

    /// <summary>
    /// One frame: host keys, window state, input (unless the caller drives the scene's input
    /// itself), one game step, drawing, and the wait for the display.
    /// </summary>
    internal void Frame(bool feedInput = true, string? screenshotPath = null)
    {
        var scene = Game.Scene;
        _frameWatch.Restart();
        float realDelta = Raylib.GetFrameTime();
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaxFrameDelta);
        // Coming back from a pause, the time since raylib last drew is not game time.
        if (_idle) realDelta = MathF.Min(realDelta, 1f / 60f);
        if (FixedDelta is { } fixedDelta) realDelta = fixedDelta;

        TakeTaps();
        ReadMouseButtons();
        HandleHostKeys();
        HandleFocus(scene);
        if (scene.Fullscreen().TakeRequest()) ToggleFullscreen();
        UpdateScreen(scene, force: false);
        // A demo is watched: its pilot is the only hand on the game (host keys still work).
        if (!Paused && feedInput && !_options.Demo) FeedInput(scene);

        (_audio as RaylibAudioDevice)?.SetPaused(Paused);
        if (_markingFirstFrame) _startMarks.Mark("first-step-begins");
        _game!.Step(Paused ? 0f : realDelta);
        if (_markingFirstFrame) _startMarks.Mark("first-step-done");
        UpdateHaptics(Paused ? 0f : realDelta);

        DrawFrame(scene, realDelta);
        if (screenshotPath is not null) SaveScreenshot(screenshotPath);
        // Work time: stepping and drawing, without the wait for the display.
        float ms = (float)_frameWatch.Elapsed.TotalMilliseconds;
        _workMsAverage = _workMsAverage <= 0f ? ms : _workMsAverage + (ms - _workMsAverage) * 0.1f;
        ClearTaps();
        Raylib.EndDrawing();
        _markingFirstFrame = false;
        RemoveRaylibScreenshot();
    }

    /// <summary>
    /// Making the fonts, pictures and sounds leaves garbage behind (the outlines' distance fields,
    /// the content's working arrays), much of it in the large-object heap, which is neither
    /// compacted nor given back unasked, and a steady frame allocates nothing that would ever
    /// collect it. One full compacting collection once all of it is made (a few milliseconds:
    /// little is alive) hands it back to the system: about 10 MB off the game's peak memory.
    /// </summary>
    private static void CompactHeap()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>False: the world alone, for a clean picture (F1). The buttons still take presses where they are.</summary>
    internal bool ShowInterface { get; set; } = true;

    /// <summary>When set, every frame steps the game by this much instead of the measured frame time (timing runs).</summary>
    internal float? FixedDelta { get; set; }

    /// <summary>How long the process took to show its first frame: the figure a player feels as start-up.</summary>
    private void ReportFirstFrame()
    {
        _startMarks.Mark("first-frame");
        double ms = _startMarks.MsSinceStart("first-frame");
        Console.WriteLine($"first-frame-ms: {ms:0}");
        _log.Info($"First frame shown {ms:0} ms after the process started.");
    }

    private readonly StartMarks _startMarks;
    // The first frame's own steps go into the start-up marks: it uploads every mesh and texture.
    private bool _markingFirstFrame = true;
    private volatile bool _quitRequested;
    private const int WarmupFrames = 30;
    private long _allocatedAtWarmup;

    private void OnQuitSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _quitRequested = true;
        _wake.Set();
    }

    // ---- idle: paused, unfocused, minimised -------------------------------------------------------

    private const int PausedFrameMs = 250;
    private const int MinimizedPollMs = 100;
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Stopwatch _idleWatch = new();
    private TimeSpan _idleCpuAtStart;
    private TimeSpan _idleWall;
    private TimeSpan _idleCpu;
    private int _pausedFrames;
    private bool _idle;
    private bool _shotWritten;

    private const int StillRepaintMs = 1000;
    private readonly Stopwatch _stillAge = new();

    private bool StillFrameWanted() => EventsWaiting() || _stillAge.ElapsedMilliseconds >= StillRepaintMs;

    /// <summary>A key, a click, a change of the window or a note on screen: something a resting host must draw for.</summary>
    private bool EventsWaiting()
    {
        TakeTaps();
        return _anyTapped
            || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)
            || (_rawButtons?.Pending ?? false)
            || Raylib.IsWindowResized() || Raylib.IsWindowFocused() != _hadFocus
            || (_game?.Scene.Fullscreen().Pending ?? false)
            || _note is not null;
    }

    // Frames the game's pause menu may take to settle (its opening tweens) before the host rests.
    private const int MenuSettleFrames = 40;
    private const int MenuRestFrameMs = 50;
    private int _menuQuietFrames;
    private Vector2 _restMouse;

    // A plugged-in pad is read by polling, not by events, so with one the host never rests.
    private bool MenuAtRest(Scene scene) =>
        scene.GamePause().IsPaused && _menuQuietFrames >= MenuSettleFrames && !scene.Input.Gamepad.Connected && !_options.Demo;

    /// <summary>Whether the player did anything the game's menu must answer: a resting host's events, or the mouse moved or held (a slider dragged).</summary>
    private bool InputStirred()
    {
        var mouse = Raylib.GetMousePosition();
        bool moved = Vector2.DistanceSquared(mouse, _restMouse) > 0.25f;
        _restMouse = mouse;
        return moved || Raylib.IsMouseButtonDown(MouseButton.Left) || EventsWaiting();
    }

    private void EnterIdle(Scene scene)
    {
        if (Raylib.IsWindowMinimized())
        {
            // A minimised window has no focus, whatever the last frame drawn saw: its return is
            // then a change of focus, and the pause screen is drawn at once, not at the next repaint.
            _hadFocus = false;
        }
        if (Raylib.IsWindowMinimized() && !_pausedByFocus)
        {
            // A minimised game is paused like one that lost focus, and shows so when it comes back.
            if (!Paused) _log.Info("Paused: the window was minimised.");
            _pausedByFocus = true;
            ReleaseAll(scene);
        }
        if (_idle) return;
        _idle = true;
        _idleWatch.Restart();
        _idleCpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    }

    private void LeaveIdle()
    {
        if (!_idle) return;
        _idle = false;
        _idleWall += _idleWatch.Elapsed;
        _idleCpu += Process.GetCurrentProcess().TotalProcessorTime - _idleCpuAtStart;
    }

    // ---- window ----------------------------------------------------------------------------------

    // Sizes this host gave the window itself (opening, fitting, leaving fullscreen). A size seen
    // that is none of them came from the player (a drag, the window manager's keys) and is the one
    // remembered; ours never are: a command-line size or a fit to a small screen is for this start
    // only. All of them count, not just the last: the window can show the one before for a frame.
    private readonly List<(int Width, int Height)> _ownSizes = new(4);

    private void OwnSize((int Width, int Height) size, bool settle = true)
    {
        if (!_ownSizes.Contains(size)) _ownSizes.Add(size);
        if (!settle) return;
        // The window manager answers a size we ask for with its own (room for its title bar on a
        // small screen, say) shortly after; that answer is ours too, not the player's. A few
        // frames and a quarter second: it has landed by then however fast or slow frames come.
        _settleFrames = SettleFrames;
        _settleWatch.Restart();
    }

    private const int SettleFrames = 5;
    private const int SettleMs = 250;
    private int _settleFrames;
    private bool _wasSettling;
    private readonly Stopwatch _settleWatch = new();
    private bool Settling => _settleFrames > 0 || (_settleWatch.IsRunning && _settleWatch.ElapsedMilliseconds < SettleMs);

    // The window's size the last time it was a plain window, to come back to from fullscreen.
    private (int Width, int Height) _windowedSize;
    private bool _wasMaximized;

    private void OpenWindow(WindowPlan.Opening opening, Task<byte[][]> icons)
    {
        // AlwaysRunWindow: raylib would otherwise wait inside its event poll for as long as the
        // window is minimised, deaf to signals; the loop above waits itself, with a timeout.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        bool multisample = AntiAliasing.ForThisMachine();
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        if (!_options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(opening.Width, opening.Height, "Doodle Derby");
        _windowOpen = true;
        // Said once the window is open: the process's first line on the console costs several
        // milliseconds of setting the console up, which must not hold the window back.
        _log.Info(AntiAliasing.Describe(multisample));
        SetIcon(icons.GetAwaiter().GetResult());
        _windowedSize = (opening.Width, opening.Height);
        OwnSize(_windowedSize);
        Raylib.SetWindowMinSize(HostOptions.MinWidth, HostOptions.MinHeight);
        FitOnScreen(opening.Width, opening.Height);
        Raylib.SetTargetFPS(_options.Uncapped ? 0 : 60);
        // Esc belongs to the game (its menu); closing is the window's job.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (opening.Fullscreen) EnterFullscreen();
        else if (opening.Maximized)
        {
            Raylib.MaximizeWindow();
            _wasMaximized = true;
        }
    }

    private static readonly int[] IconSizes = { 16, 32, 48, 64, 128 };

    /// <summary>The game's own icon, drawn by its content code, at the sizes window managers ask for (<see cref="IconSizes"/>).</summary>
    private unsafe void SetIcon(byte[][] pictures)
    {
        var sizes = IconSizes;
        var images = new Raylib_cs.Image[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            byte[] rgba = pictures[i];
            images[i] = Raylib.GenImageColor(sizes[i], sizes[i], RColor.Blank);
            if (images[i].Format == PixelFormat.UncompressedR8G8B8A8)
                rgba.AsSpan().CopyTo(new Span<byte>(images[i].Data, rgba.Length));
        }
        fixed (Raylib_cs.Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        foreach (var image in images) Raylib.UnloadImage(image);
    }

    /// <summary>
    /// A window wanted larger than the screen (a typed size, or one remembered from a bigger
    /// monitor) opens within it and centred, its title bar on screen. The remembered size stays:
    /// back on the bigger monitor, the next start is as large as before.
    /// </summary>
    private void FitOnScreen(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        if (WindowPlan.Fit(width, height, screenW, screenH) is not { } fit) return;
        string whose = _options.Width is null && _options.Height is null ? "remembered " : "";
        _log.Warning($"A {whose}{width} x {height} window does not fit the {screenW} x {screenH} screen; opened at {fit.Width} x {fit.Height}.");
        Raylib.SetWindowSize(fit.Width, fit.Height);
        Raylib.SetWindowPosition(Math.Max(0, (screenW - fit.Width) / 2), Math.Max(0, (screenH - fit.Height) / 2));
        _windowedSize = fit;
        OwnSize(fit);
    }

    /// <summary>F11 and the menu's switch: the player's choice, remembered for the next start.</summary>
    private void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen()) LeaveFullscreen();
        else EnterFullscreen();
        _settings.Fullscreen = Raylib.IsWindowFullscreen();
        if (_game is not null) _game.Scene.Fullscreen().IsFullscreen = _settings.Fullscreen;
        _log.Info(_settings.Fullscreen ? "Fullscreen (F11 for a window)." : $"Windowed at {_windowedSize.Width} x {_windowedSize.Height}.");
    }

    private void EnterFullscreen()
    {
        if (Raylib.IsWindowFullscreen()) return;
        _settleFrames = SettleFrames;
        _settleWatch.Restart();
        if (Raylib.IsWindowMaximized()) Raylib.RestoreWindow();
        // raylib keeps the window's size as the video mode: the monitor's own size avoids a mode change.
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }

    private void LeaveFullscreen()
    {
        if (!Raylib.IsWindowFullscreen()) return;
        Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(_windowedSize.Width, _windowedSize.Height);
        OwnSize(_windowedSize);
        if (_settings.Maximized)
        {
            Raylib.MaximizeWindow();
            _wasMaximized = true;
        }
    }

    /// <summary>
    /// The window size in screen units, from the drawing surface: raylib's own screen size can
    /// miss a resize that lands while the window is still opening, the surface never does.
    /// </summary>
    private static (int Width, int Height) WindowSizeInScreenUnits()
    {
        float dpi = Raylib.GetWindowScaleDPI().X;
        if (!float.IsFinite(dpi) || dpi <= 0f) dpi = 1f;
        return ((int)MathF.Round(Raylib.GetRenderWidth() / dpi), (int)MathF.Round(Raylib.GetRenderHeight() / dpi));
    }

    private void UpdateScreen(Scene scene, bool force)
    {
        if (_settleFrames > 0) _settleFrames--;
        TrackWindowState();
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        // Said once the window manager's answers have landed: a driver from outside (a test
        // resizing the window) waits for this line, not for a guessed time.
        bool settling = Settling;
        if (_wasSettling && !settling) _log.Info($"Window settled at {w}x{h}; a new size from here on is the player's.");
        _wasSettling = settling;
        float dpi = Raylib.GetWindowScaleDPI().X;
        if (!float.IsFinite(dpi) || dpi <= 0f) dpi = 1f;
        if (!force && w == _lastRenderWidth && h == _lastRenderHeight && dpi == _lastDpi) return;
        _lastRenderWidth = w;
        _lastRenderHeight = h;
        _lastDpi = dpi;
        scene.Screen.Set(w, h, dpi);
        TrackWindowSize();
    }

    /// <summary>Maximised is remembered as a flag: the screen-filling size it brings is never stored.</summary>
    private void TrackWindowState()
    {
        if (Raylib.IsWindowFullscreen()) return;
        bool maximized = Raylib.IsWindowMaximized();
        if (maximized == _wasMaximized) return;
        _wasMaximized = maximized;
        _settings.Maximized = maximized;
        _log.Info(maximized ? "The window is maximised." : "The window is no longer maximised.");
    }

    private void TrackWindowSize()
    {
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized()) return;
        var size = WindowSizeInScreenUnits();
        if (size.Width <= 0 || size.Height <= 0) return;
        _windowedSize = size;
        if (Settling) OwnSize(size, settle: false);
        if (_ownSizes.Contains(size)) return;
        // The player's own size: the one the next start opens at.
        _ownSizes.Clear();
        _ownSizes.Add(size);
        _settings.Width = Math.Max(size.Width, HostOptions.MinWidth);
        _settings.Height = Math.Max(size.Height, HostOptions.MinHeight);
    }

    // ---- services ------------------------------------------------------------------------------

    /// <summary>Runs on the builder thread: nothing here may touch the window or the GPU.</summary>
    private void ConfigureServices(Scene scene, Task<FontAtlas> fonts, Task<IAudioDevice> audio)
    {
        _prefs = new JsonPreferenceStore(_dataDir, scene.Log);
        scene.SetService<IPreferenceStore>(_prefs);
        scene.AddSystem(new PreferenceSaveSystem(_prefs));

        _audio = audio.GetAwaiter().GetResult();
        scene.SetService<IAudioDevice>(_audio);
        AudioSystem.Ensure(scene);

        scene.SetService<IHapticsSink>(_haptics);
        // The settings' quit button: the loop ends after that frame and Shutdown saves.
        scene.Quit().Supported = true;
        // The pause menu's fullscreen switch: the frame after it is pressed toggles like F11.
        scene.Fullscreen().Supported = true;
        scene.SetService<ITextMeasurer>(new FontMeasurer(fonts));
    }

    /// <summary>Vibration pulses become a short wobble of the view, as strong as the pulse.</summary>
    private void UpdateHaptics(float realDelta)
    {
        _haptics.Update(realDelta);
        float intensity = _haptics.Intensity;
        if (intensity > 0f && !Paused) _shake.Kick(0.03f + 0.12f * intensity, 0.18f);
        if (!Paused) GamepadFeed.Rumble(intensity);
    }

    // ---- input -----------------------------------------------------------------------------------

    // Keys that went down this frame, from raylib's queue: a tap that is down and up again within
    // one frame never shows as held, and would otherwise be lost (the game then sees it for one frame).
    private readonly bool[] _tapped = new bool[512];

    private bool _anyTapped;

    /// <summary>
    /// Adds the keys in raylib's queue to this frame's taps. raylib empties its queue at every poll,
    /// so a poll made between frames (while the game stands still) collects them here first.
    /// </summary>
    private void TakeTaps()
    {
        for (int key = Raylib.GetKeyPressed(), n = 0; key != 0 && n < 64; key = Raylib.GetKeyPressed(), n++)
        {
            if ((uint)key >= (uint)_tapped.Length) continue;
            _tapped[key] = true;
            _anyTapped = true;
        }
    }

    private void ClearTaps()
    {
        if (!_anyTapped) return;
        Array.Clear(_tapped);
        _anyTapped = false;
    }

    private RawButtonEvents? _rawButtons;
    private readonly QuickClicks _quickClicks = new();
    private bool _mousePressed;
    private bool _mouseReleased;

    /// <summary>
    /// This frame's left-button edges: raylib's, plus a whole click when the X server saw a press and
    /// release that raylib's poll swallowed (a quick click or a touchpad tap). The game then gets
    /// the press and the release in one frame, which its buttons take as a click.
    /// </summary>
    private void ReadMouseButtons()
    {
        bool polledPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool polledReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool quick = false;
        if (_rawButtons is not null)
        {
            var (presses, down) = _rawButtons.Poll();
            // Presses elsewhere on the screen are not the game's.
            if (!Raylib.IsCursorOnScreen()) presses = 0;
            quick = _quickClicks.Update(presses, down, polledPressed, Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        _mousePressed = polledPressed || quick;
        _mouseReleased = polledReleased || quick;
    }

    private bool Tapped(KeyboardKey key) => (uint)key < (uint)_tapped.Length && _tapped[(int)key];

    private bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Tapped(key);

    private void HandleHostKeys()
    {
        if (KeyPressed(KeyboardKey.P))
        {
            // P ends any pause, whoever began it (the key, a lost focus, a minimised window).
            if (Paused)
            {
                _pausedByKey = _pausedByFocus = false;
                _log.Info("Playing on (P).");
            }
            else
            {
                _pausedByKey = true;
                _log.Info("Paused (P).");
            }
        }
        else if (Paused && _mousePressed)
        {
            // A click on the paused game plays on; it must not also press what lies under it.
            _pausedByKey = false;
            _pausedByFocus = false;
            _swallowClick = true;
            _log.Info("Playing on (a click).");
        }
        if (KeyPressed(KeyboardKey.F1)) ShowInterface = !ShowInterface;
        if (KeyPressed(KeyboardKey.F3)) _showStats = !_showStats;
        if (KeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (KeyPressed(KeyboardKey.F12))
        {
            _pendingScreenshot = Path.Combine(_dataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{_screenshotCounter:D2}.png");
            _raylibShotPending = true;
        }
    }

    private string? _pendingScreenshot;
    private bool _raylibShotPending;
    private readonly string _startFolder = Environment.CurrentDirectory;
    private int _raylibShotCounter;

    /// <summary>
    /// raylib answers F12 itself inside EndDrawing with a "screenshotNNN.png" in the folder the game
    /// was started from. Ours, in the data folder, is the one to keep; the stray copy is removed.
    /// </summary>
    private void RemoveRaylibScreenshot()
    {
        if (!_raylibShotPending) return;
        _raylibShotPending = false;
        _screenshotCounter++;
        string stray = Path.Combine(_startFolder, $"screenshot{_raylibShotCounter++:D3}.png");
        try
        {
            if (File.Exists(stray) && File.GetLastWriteTimeUtc(stray) >= DateTime.UtcNow.AddSeconds(-5)) File.Delete(stray);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not remove raylib's extra screenshot '{stray}': {ex.Message}");
        }
    }

    private void HandleFocus(Scene scene)
    {
        // Only a real loss of focus pauses: a window that never had it (a virtual display without
        // a window manager) keeps running.
        bool focused = Raylib.IsWindowFocused();
        // Focus comes and goes with every switch of window: one line each way tells a report of
        // a game that "paused by itself" or "ignored a key" what the window manager did.
        if (focused != _hadFocus) _log.Info(focused ? "The window has the focus." : "The window lost the focus.");
        if (_hadFocus && !focused && !_pausedByFocus)
        {
            if (!Paused) _log.Info("Paused: the window lost the focus.");
            _pausedByFocus = true;
            ReleaseAll(scene);
        }
        // Focus back leaves the pause screen up: the player comes back to a still game and plays
        // on with P or a click, not to a fight already under way.
        _hadFocus = focused;
        if (_pausedByKey) ReleaseAll(scene);
    }

    private bool _hadFocus;
    private bool _swallowClick;

    private void ReleaseAll(Scene scene)
    {
        scene.Input.ReleaseAll();
        Array.Clear(_keysHeld);
    }

    private void FeedInput(Scene scene)
    {
        var input = scene.Input;
        // Mouse positions come in window points; the scene works in render pixels.
        var scale = Raylib.GetWindowScaleDPI();
        if (!float.IsFinite(scale.X) || scale.X <= 0f) scale = Vector2.One;
        var mouse = Raylib.GetMousePosition() * scale;
        bool inside = Raylib.IsCursorOnScreen();
        input.PointerMove(mouse, inside);
        bool pressed = _mousePressed, released = _mouseReleased;
        if (_swallowClick)
        {
            if (released || !Raylib.IsMouseButtonDown(MouseButton.Left)) _swallowClick = false;
            pressed = released = false;
        }
        if (pressed) input.PointerDown(mouse);
        if (released) input.PointerUp(mouse);

        GamepadFeed.Feed(input.Gamepad);

        Array.Clear(_keysNow);
        foreach (var (raylibKey, key) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(raylibKey) || Tapped(raylibKey)) _keysNow[(int)key] = true;
        for (int i = 1; i < _keysNow.Length; i++)
        {
            if (_keysNow[i] == _keysHeld[i]) continue;
            if (_keysNow[i]) input.KeyDown((Key)i);
            else input.KeyUp((Key)i);
            _keysHeld[i] = _keysNow[i];
        }
    }

    // ---- drawing ---------------------------------------------------------------------------------

    private void DrawFrame(Scene scene, float realDelta)
    {
        Raylib.BeginDrawing();
        var shake = _shake.Advance(realDelta);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (Paused && _stillPicture is { } still && still.Width == w && still.Height == h && _stillInterface == ShowInterface)
        {
            // The game stands still: its last picture is one textured quad, where the whole world
            // and interface cost software GL a few dozen milliseconds of every core.
            Raylib.ClearBackground(RColor.Black);
            Raylib.DrawTexture(still, 0, 0, RColor.White);
        }
        else
        {
            _world!.Draw(scene, shake);
            if (_markingFirstFrame) _startMarks.Mark("first-world-drawn");
            if (ShowInterface) _ui!.Draw(scene);
            if (_markingFirstFrame) _startMarks.Mark("first-interface-drawn");
            PublishScreen(scene);
            if (Paused) KeepStillPicture(w, h);
            else DropStillPicture();
        }
        DrawOverlays();
        if (_pendingScreenshot is { } path)
        {
            // Taken before the note goes up: the picture is of the game, the note comes next frame.
            bool saved = SaveScreenshot(path);
            ShowNote(saved ? $"Screenshot saved: {Path.GetFileName(path)}" : "Screenshot could not be saved (see the log)");
            _pendingScreenshot = null;
        }
    }

    /// <summary>
    /// When the game keeps a screen buffer (to read back what is shown), it gets this frame's
    /// picture without the host's overlays. Reading the screen is slow on software GL, so only then.
    /// </summary>
    private unsafe void PublishScreen(Scene scene)
    {
        var buffer = scene.RenderState().ScreenBuffer;
        if (buffer is null) return;
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        if (buffer.Width != w || buffer.Height != h)
        {
            if (!_screenBufferMismatchLogged)
                _log.Warning($"Screen buffer '{buffer.Name}' is {buffer.Width} x {buffer.Height} but the screen is {w} x {h}; not filled.");
            _screenBufferMismatchLogged = true;
            return;
        }
        _screenBufferMismatchLogged = false;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var pixels = buffer.Pixels.RawData;
        int row = w * 4;
        if (image.Data != null && image.Format == PixelFormat.UncompressedR8G8B8A8 && pixels.Length >= row * h)
        {
            // The image starts at the top; the pixel copy keeps the bottom row first.
            var src = new ReadOnlySpan<byte>(image.Data, row * h);
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(pixels.Slice(y * row, row));
            buffer.Pixels.Apply();
        }
        Raylib.UnloadImage(image);
    }

    private bool _screenBufferMismatchLogged;

    private Texture2D? _stillPicture;
    private bool _stillInterface;

    /// <summary>The paused frame as drawn so far (before the overlays), for the next paused frames to show.</summary>
    private void KeepStillPicture(int w, int h)
    {
        DropStillPicture();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (image.Width == w && image.Height == h) _stillPicture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _stillInterface = ShowInterface;
        _stillAge.Restart();
    }

    private void DropStillPicture()
    {
        if (_stillPicture is not { } still) return;
        Raylib.UnloadTexture(still);
        _stillPicture = null;
    }

    // ---- notes -----------------------------------------------------------------------------------

    private const double NoteSeconds = 2.5;
    private const int NoteMinFrames = 10;
    private string? _note;
    private int _noteFrames;
    private readonly Stopwatch _noteAge = new();

    /// <summary>A short line at the bottom of the screen (the F12 screenshot's file name).</summary>
    private void ShowNote(string text)
    {
        _note = text;
        _noteFrames = 0;
        _noteAge.Restart();
    }

    /// <summary>
    /// The note stays for its seconds and at least some frames, so a slow frame rate (software GL,
    /// a busy machine) still shows it; it fades out over its last half second.
    /// </summary>
    private void DrawNote(int w, int h, float ui)
    {
        if (_note is null) return;
        double age = _noteAge.Elapsed.TotalSeconds;
        if (age >= NoteSeconds && _noteFrames >= NoteMinFrames)
        {
            _note = null;
            return;
        }
        _noteFrames++;
        float fade = (float)Math.Clamp((NoteSeconds - age) / 0.5, _noteFrames < NoteMinFrames ? 1.0 : 0.0, 1.0);
        float size = 22f * ui;
        var extent = _fonts!.Measure(_note, size);
        float padX = 18f * ui, padY = 10f * ui;
        var box = new Rectangle((w - extent.X) / 2f - padX, h - 92f * ui - padY, extent.X + 2f * padX, extent.Y + 2f * padY);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new RColor(12, 16, 28, (int)(215 * fade)));
        _fonts.Draw(_note, new Vector2(box.X + padX, box.Y + padY), size, new RColor(255, 255, 255, (int)(255 * fade)));
    }

    private void DrawOverlays()
    {
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        float ui = MathF.Max(1f, h / 720f);
        DrawNote(w, h, ui);
        if (Paused)
        {
            Raylib.DrawRectangle(0, 0, w, h, new RColor(10, 14, 30, 140));
            const string text = "Paused";
            float size = 72f * ui;
            var extent = _fonts!.Measure(text, size, bold: true);
            _fonts.Draw(text, new Vector2((w - extent.X) / 2f, (h - extent.Y) / 2f), size, RColor.White, bold: true);
            const string hint = "press P or click to play on";
            float hintSize = 24f * ui;
            var hintExtent = _fonts.Measure(hint, hintSize);
            _fonts.Draw(hint, new Vector2((w - hintExtent.X) / 2f, (h + extent.Y) / 2f + 8f * ui), hintSize, new RColor(220, 225, 240, 255));
        }
        if (_showStats)
        {
            int fps = Raylib.GetFPS();
            int n = FormatStats(fps, Raylib.GetFrameTime() * 1000f, _workMsAverage);
            float size = 18f * ui;
            // Under the coin counter (the interface's top bar ends about 100 reference units down).
            int top = (int)(104f * MathF.Min(w / 1280f, h / 720f));
            Raylib.DrawRectangle(6, top, (int)(380 * ui), (int)(size + 12), new RColor(0, 0, 0, 150));
            _fonts!.Draw(_statsText.AsSpan(0, n), new Vector2(12, top + 6), size, new RColor(160, 255, 160, 255));
        }
    }

    /// <summary>"60 fps  16.7 ms frame  4.2 ms work" without a string per frame.</summary>
    private int FormatStats(int fps, float frameMs, float workMs)
    {
        var span = _statsText.AsSpan();
        int n = 0;
        Append(span, ref n, fps);
        Append(span, ref n, " fps   ");
        Append(span, ref n, frameMs);
        Append(span, ref n, " ms frame   ");
        Append(span, ref n, workMs);
        Append(span, ref n, " ms work");
        return n;
    }

    private static void Append(Span<char> span, ref int n, ReadOnlySpan<char> text)
    {
        int k = Math.Min(text.Length, span.Length - n);
        text[..k].CopyTo(span[n..]);
        n += k;
    }

    private static void Append(Span<char> span, ref int n, int value)
    {
        if (value.TryFormat(span[n..], out int k, default, System.Globalization.CultureInfo.InvariantCulture)) n += k;
    }

    private static void Append(Span<char> span, ref int n, float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        if (value.TryFormat(span[n..], out int k, "0.0", System.Globalization.CultureInfo.InvariantCulture)) n += k;
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Shapes still waiting in raylib's batch are not on the surface yet.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) _log.Info($"Screenshot saved: {full}");
            else _log.Warning($"Screenshot could not be written to '{full}'.");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Warning($"Screenshot path '{path}' is not usable: {ex.Message}");
            return false;
        }
    }

    // ---- shutdown --------------------------------------------------------------------------------

    /// <summary>Closing the window saves first: the game's preferences, then the window's own settings.</summary>
    private void Shutdown()
    {
        _game?.PrepareToQuit();
        _prefs?.Save();
        // Only what the player changed during the run differs from what was loaded.
        _settings.Save(_dataDir, _log);
    }

    public void Dispose()
    {
        _prefs?.Dispose();
        _rawButtons?.Dispose();
        _wake.Dispose();
        (_audio as IDisposable)?.Dispose();
        if (_windowOpen) _ui?.Dispose();
        _world?.Dispose();
        _fonts?.Dispose();
        if (_windowOpen) DropStillPicture();
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
