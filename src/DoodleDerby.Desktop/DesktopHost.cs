using System.Runtime;
using System.Runtime.InteropServices;
using DoodleDerby.Desktop.Audio;
using DoodleDerby.Desktop.Drawing;
using DoodleDerby.Desktop.Input;
using DoodleDerby.Desktop.Loop;
using DoodleDerby.Platform;
using Raylib_cs;

namespace DoodleDerby.Desktop;

/// <summary>
/// The game in its window: builds the game and the window side by side at start, hands both to
/// the frame loop (<see cref="HostLoop"/>) with raylib's window, input, renderer and sound, and
/// saves on the way out. Everything raylib stays in this project; the game only sees the scene.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private readonly HostOptions _options;
    private readonly string _dataDir;
    private readonly Log _log;
    private readonly HostSettings _settings;
    private readonly StartMarks _startMarks;
    private readonly HapticTimeline _haptics;

    private RaylibWindow? _window;
    private RaylibInput? _input;
    private RaylibRenderer? _renderer;
    private FontSet? _fonts;
    private WorldRenderer? _world;
    private UiRenderer? _ui;
    private Game? _game;
    private JsonPreferenceStore? _prefs;
    private IAudioDevice? _audio;
    private HostLoop? _loop;

    /// <param name="marks">Start-up marks already begun (the program's own, from its first line); a fresh set when null.</param>
    public DesktopHost(HostOptions options, string dataDir, Log log, StartMarks? marks = null)
    {
        _startMarks = marks ?? new StartMarks();
        _options = options;
        _dataDir = dataDir;
        _log = log;
        _settings = HostSettings.Load(dataDir, log);
        _haptics = new HapticTimeline(log);
    }

    /// <summary>The running game (after <see cref="Start"/>).</summary>
    internal Game Game => _game ?? throw NotStarted();

    internal WorldRenderer World => _world ?? throw NotStarted();

    private HostLoop Loop => _loop ?? throw NotStarted();

    public bool Paused => _loop?.Paused ?? false;

    /// <summary>False: the world alone, for a clean picture (F1). The buttons still take presses where they are.</summary>
    internal bool ShowInterface
    {
        get => Loop.ShowInterface;
        set => Loop.ShowInterface = value;
    }

    /// <summary>When set, every frame steps the game by this much instead of the measured frame time (timing runs).</summary>
    internal float? FixedDelta
    {
        get => Loop.FixedDelta;
        set => Loop.FixedDelta = value;
    }

    public int Run()
    {
        // Ctrl+C or a polite kill ends the loop like closing the window, so nothing goes unsaved;
        // taken before the window opens, so a signal while loading is answered the same way.
        bool signalled = false;
        void OnQuitSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            signalled = true;
            _loop?.RequestQuit();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        Start();
        if (signalled) Loop.RequestQuit();
        Loop.Run();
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
        var icons = RaylibWindow.DrawIcons(_log);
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
        _window = new RaylibWindow(_options, _settings, _log, _dataDir);
        _window.Open(opening, icons);
        _startMarks.Mark("window-open");
        _input = new RaylibInput(ButtonEvents.Open(_log));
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
        _world.FallbackViewpoint = _game.MainCamera.Transform;
        _renderer = new RaylibRenderer(_world, _ui, _fonts, _log, _startMarks);
        scene.Fullscreen().IsFullscreen = _window.Fullscreen;
        if (_options.TestPattern) TestPattern.Build(scene);
        _window.UpdateScreen(scene, force: true);
        var game = _game;
        _loop = new HostLoop(scene, game.Step, _window, _input, _renderer, _audio as IHostAudio ?? new SilentHostAudio(), new SystemClock(),
            _options, _dataDir, _log, _startMarks, _haptics)
        {
            ReportTo = HostLoop.ReportWanted(_options) ? Console.Out : null,
        };
        _log.Info($"Doodle Derby host: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, data folder {_dataDir}.");
        return scene;
    }

    /// <summary>One frame of the loop, for callers that drive it themselves (the frame benchmark).</summary>
    internal void Frame(bool feedInput = true, string? screenshotPath = null) => Loop.Frame(feedInput, screenshotPath);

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
        _input?.Dispose();
        (_audio as IDisposable)?.Dispose();
        bool open = _window?.IsOpen ?? false;
        if (open) _ui?.Dispose();
        _world?.Dispose();
        _fonts?.Dispose();
        if (open) _renderer?.Dispose();
        _window?.Dispose();
    }

    private static InvalidOperationException NotStarted() => new("The host has not started.");
}
