using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using DoodleDerby.Desktop.Audio;
using DoodleDerby.Desktop.Drawing;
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

    public DesktopHost(HostOptions options, string dataDir, Log log)
    {
        _options = options;
        _dataDir = dataDir;
        _log = log;
        _settings = HostSettings.Load(dataDir, log);
        _haptics = new HapticTimeline(log);
    }

    public bool Paused => _pausedByKey || _pausedByFocus;

    /// <summary>The running game (after <see cref="Start"/>).</summary>
    internal Game Game => _game ?? throw new InvalidOperationException("The host has not started.");

    internal WorldRenderer World => _world ?? throw new InvalidOperationException("The host has not started.");

    public int Run()
    {
        var scene = Start();

        // Ctrl+C or a polite kill ends the loop like closing the window, so nothing goes unsaved.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);

        int frame = 0;
        var quit = scene.Quit();
        var report = new FrameReport(_options.Frames, WarmupFrames);
        while (!Raylib.WindowShouldClose() && !_quitRequested && !quit.Requested)
        {
            report.FrameStarted(frame);
            bool last = _options.Frames > 0 && frame + 1 >= _options.Frames;
            Frame(feedInput: true, screenshotPath: last ? _options.ScreenshotPath : null);
            if (frame == 0) ReportFirstFrame();
            frame++;
            // Steady-state allocation, measured after the first frames have warmed caches up.
            if (frame == WarmupFrames) _allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            if (last) break;
        }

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
        Console.WriteLine($"mesh-draws: {_world!.MeshDraws}");
        Console.WriteLine($"ui-commands: {_ui!.CommandsDrawn}");
        Console.WriteLine($"triangles: {_world.TriangleDraws}");
        Console.WriteLine($"audio: {(_audio is RaylibAudioDevice ? "raylib" : "silent")}");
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
        var atlas = Task.Run(() => FontAtlas.Build(Path.Combine(HostPaths.AssetFolder, "Fonts"), _log));
        var (width, height) = WindowSize();
        var build = Task.Run(() => Game.Create(new GameOptions
        {
            Seed = _options.Seed ?? Environment.TickCount,
            Demo = _options.Demo,
            Log = _log,
            ScreenWidth = width,
            ScreenHeight = height,
            ConfigureServices = scene => ConfigureServices(scene, atlas),
        }));
        OpenWindow(width, height);
        _fonts = new FontSet(atlas.GetAwaiter().GetResult(), _log);
        _world = new WorldRenderer(_log);
        _ui = new UiRenderer(_fonts, _world, _log);
        _game = build.GetAwaiter().GetResult();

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
        if (FixedDelta is { } fixedDelta) realDelta = fixedDelta;

        TakeTaps();
        HandleHostKeys();
        HandleFocus(scene);
        if (scene.Fullscreen().TakeRequest()) ToggleFullscreen();
        UpdateScreen(scene, force: false);
        // A demo is watched: its pilot is the only hand on the game (host keys still work).
        if (!Paused && feedInput && !_options.Demo) FeedInput(scene);

        (_audio as RaylibAudioDevice)?.SetPaused(Paused);
        _game!.Step(Paused ? 0f : realDelta);
        UpdateHaptics(Paused ? 0f : realDelta);

        DrawFrame(scene, realDelta);
        if (screenshotPath is not null) SaveScreenshot(screenshotPath);
        // Work time: stepping and drawing, without the wait for the display.
        float ms = (float)_frameWatch.Elapsed.TotalMilliseconds;
        _workMsAverage = _workMsAverage <= 0f ? ms : _workMsAverage + (ms - _workMsAverage) * 0.1f;
        Raylib.EndDrawing();
        RemoveRaylibScreenshot();
    }

    /// <summary>False: the world alone, for a clean picture (F1). The buttons still take presses where they are.</summary>
    internal bool ShowInterface { get; set; } = true;

    /// <summary>When set, every frame steps the game by this much instead of the measured frame time (timing runs).</summary>
    internal float? FixedDelta { get; set; }

    /// <summary>How long the process took to show its first frame: the figure a player feels as start-up.</summary>
    private void ReportFirstFrame()
    {
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"first-frame-ms: {ms:0}");
        _log.Info($"First frame shown {ms:0} ms after the process started.");
    }

    private volatile bool _quitRequested;
    private const int WarmupFrames = 30;
    private long _allocatedAtWarmup;

    private void OnQuitSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _quitRequested = true;
    }

    // ---- window ----------------------------------------------------------------------------------

    private (int Width, int Height) WindowSize() => (_options.Width ?? _settings.Width, _options.Height ?? _settings.Height);

    private void OpenWindow(int width, int height)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow;
        if (!_options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Doodle Derby");
        _windowOpen = true;
        Raylib.SetWindowMinSize(HostOptions.MinWidth, HostOptions.MinHeight);
        FitOnScreen(width, height);
        Raylib.SetTargetFPS(_options.Uncapped ? 0 : 60);
        // Esc belongs to the game (it opens the settings); closing is the window's job.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (_options.Fullscreen || _settings.Fullscreen) ToggleFullscreen();
    }

    /// <summary>
    /// A window asked for larger than the screen (a typed size, or one remembered from a bigger
    /// monitor) is brought within it and centred: its buttons would otherwise be out of reach.
    /// </summary>
    private void FitOnScreen(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        if (screenW <= 0 || screenH <= 0 || (width <= screenW && height <= screenH)) return;
        int w = Math.Max(Math.Min(width, screenW), Math.Min(HostOptions.MinWidth, screenW));
        int h = Math.Max(Math.Min(height, screenH), Math.Min(HostOptions.MinHeight, screenH));
        _log.Warning($"A {width} x {height} window does not fit the {screenW} x {screenH} screen; opened at {w} x {h}.");
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((screenW - w) / 2, (screenH - h) / 2);
    }

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            // Remember the windowed size first: that is what the next start should come back to.
            RememberWindowSize();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_settings.Width, _settings.Height);
        }
        _settings.Fullscreen = Raylib.IsWindowFullscreen();
        if (_game is not null) _game.Scene.Fullscreen().IsFullscreen = _settings.Fullscreen;
    }

    /// <summary>
    /// The window size in screen units, from the drawing surface: raylib's own screen size can
    /// miss a resize that lands while the window is still opening, the surface never does.
    /// </summary>
    private void RememberWindowSize()
    {
        float dpi = Raylib.GetWindowScaleDPI().X;
        if (!float.IsFinite(dpi) || dpi <= 0f) dpi = 1f;
        int w = (int)MathF.Round(Raylib.GetRenderWidth() / dpi);
        int h = (int)MathF.Round(Raylib.GetRenderHeight() / dpi);
        if (w <= 0 || h <= 0) return;
        _settings.Width = Math.Max(w, HostOptions.MinWidth);
        _settings.Height = Math.Max(h, HostOptions.MinHeight);
    }

    private void UpdateScreen(Scene scene, bool force)
    {
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        float dpi = Raylib.GetWindowScaleDPI().X;
        if (!float.IsFinite(dpi) || dpi <= 0f) dpi = 1f;
        if (!force && w == _lastRenderWidth && h == _lastRenderHeight && dpi == _lastDpi) return;
        _lastRenderWidth = w;
        _lastRenderHeight = h;
        _lastDpi = dpi;
        scene.Screen.Set(w, h, dpi);
        if (!Raylib.IsWindowFullscreen()) RememberWindowSize();
    }

    // ---- services ------------------------------------------------------------------------------

    /// <summary>Runs on the builder thread: nothing here may touch the window or the GPU.</summary>
    private void ConfigureServices(Scene scene, Task<FontAtlas> fonts)
    {
        _prefs = new JsonPreferenceStore(_dataDir, scene.Log);
        scene.SetService<IPreferenceStore>(_prefs);
        scene.AddSystem(new PreferenceSaveSystem(_prefs));

        _audio = RaylibAudioDevice.Open(scene.Log);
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

    private void TakeTaps()
    {
        Array.Clear(_tapped);
        for (int key = Raylib.GetKeyPressed(), n = 0; key != 0 && n < 64; key = Raylib.GetKeyPressed(), n++)
            if ((uint)key < (uint)_tapped.Length) _tapped[key] = true;
    }

    private bool Tapped(KeyboardKey key) => (uint)key < (uint)_tapped.Length && _tapped[(int)key];

    private bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Tapped(key);

    private void HandleHostKeys()
    {
        if (KeyPressed(KeyboardKey.P)) _pausedByKey = !_pausedByKey;
        else if (Paused && Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            // A click on the paused game plays on; it must not also press what lies under it.
            _pausedByKey = false;
            _pausedByFocus = false;
            _swallowClick = true;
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
        if (_hadFocus && !focused && !_pausedByFocus)
        {
            _pausedByFocus = true;
            ReleaseAll(scene);
        }
        else if (focused && _pausedByFocus)
        {
            _pausedByFocus = false;
        }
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
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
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
        _world!.Draw(scene, shake);
        if (ShowInterface) _ui!.Draw(scene);
        PublishScreen(scene);
        DrawOverlays();
        if (_pendingScreenshot is { } path)
        {
            SaveScreenshot(path);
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

    private void DrawOverlays()
    {
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        float ui = MathF.Max(1f, h / 720f);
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
        _settings.Fullscreen = Raylib.IsWindowFullscreen();
        _settings.Save(_dataDir, _log);
    }

    public void Dispose()
    {
        _prefs?.Dispose();
        (_audio as IDisposable)?.Dispose();
        _world?.Dispose();
        _fonts?.Dispose();
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
