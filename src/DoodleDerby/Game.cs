using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby;

/// <summary>How a game is put together: the host and the test harness both go through this.</summary>
public sealed class GameOptions
{
    /// <summary>Seed of the scene's random source; the same seed replays the same game.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Shared log (the host echoes it to the console).</summary>
    public Log? Log { get; init; }

    /// <summary>The preference store; a fresh in-memory one when none is given.</summary>
    public IPreferenceStore? Preferences { get; init; }

    /// <summary>Installs engine services (audio, haptics, resources...) before the content is built.</summary>
    public Action<Scene>? ConfigureServices { get; init; }

    /// <summary>Window size the first layout is made for.</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>The game plays itself (<see cref="Demo.DemoPilot"/>): for showing and measuring, never on a player's save.</summary>
    public bool Demo { get; init; }

    /// <summary>The upgrades the game sells; the shipped ones when null.</summary>
    public IReadOnlyList<Economy.UpgradeKind>? Upgrades { get; init; }
}

/// <summary>The game: one scene built by <see cref="Content.SceneBuilder"/>, stepped once per frame.</summary>
public sealed class Game
{
    /// <summary>Name of the game's folder under the user's data folder; the host asks for it here.</summary>
    public const string DataFolderName = "doodle-derby";

    private Game(Scene scene, GameContext context, Content.SceneParts parts, Demo.DemoPilot? pilot)
    {
        Scene = scene;
        Context = context;
        Parts = parts;
        MainCamera = parts.MainCamera;
        Pilot = pilot;
    }

    public Scene Scene { get; }

    /// <summary>What the scene's build made: its panels, managers and stage, by type.</summary>
    public Content.SceneParts Parts { get; }
    public GameContext Context { get; }

    /// <summary>The camera the board and the fight are seen through, as the scene's build made it (a host's view when no camera draws).</summary>
    public Camera MainCamera { get; }

    /// <summary>The pilot that plays a demo game; null when a person plays.</summary>
    public Demo.DemoPilot? Pilot { get; }

    public static Game Create(GameOptions? options = null)
    {
        options ??= new GameOptions();
        var scene = new Scene(options.Seed, options.Log);
        scene.Screen.Set(options.ScreenWidth, options.ScreenHeight);
        // Pictures and sounds are made on two threads while the rest of the scene is set up, and
        // the physics engine's and the table reader's first uses on two more (see WarmUpAsync).
        var warmUp = WarmUpAsync();
        var prefs = options.Preferences ?? new MemoryPreferenceStore(scene.Log);
        scene.SetService(prefs);
        if (prefs is JsonPreferenceStore json) scene.AddSystem(new PreferenceSaveSystem(json));
        options.ConfigureServices?.Invoke(scene);
        // A host may put its own store in while it sets up its services (the desktop's file on
        // disk): that is the one the game must read and write, or nothing it stores is ever saved.
        prefs = scene.GetService<IPreferenceStore>() ?? prefs;
        // A save that fails is told on screen (UI.SaveTroubleNote), not only in the log.
        var trouble = scene.GetService<SaveTrouble>() ?? new SaveTrouble();
        scene.SetService(trouble);
        if (prefs is JsonPreferenceStore kept) kept.Trouble ??= trouble;
        // The album lives beside the save it belongs to: on disk with a save on disk, else in memory.
        if (scene.GetService<Album.AlbumStorage>() is null)
        {
            scene.SetService(new Album.AlbumStorage(prefs is JsonPreferenceStore onDisk
                ? new DiskFileFolder(Path.Combine(onDisk.Folder, Album.DoodleAlbum.FolderName))
                : new MemoryFileFolder()));
        }
        // The wall clock dates what the game keeps (album pages); play itself runs on the scene's clock.
        if (scene.GetService<TimeProvider>() is null) scene.SetService(TimeProvider.System);
        // The registries must exist before the first component wakes.
        var context = GameContext.Begin(scene, prefs);
        // The scene is wired up while the sounds are still being made (their clips stand in) and
        // waits for the pictures only where the catalogue takes them; nothing plays before all
        // are made, and a fault in making them surfaces here.
        var parts = Content.SceneBuilder.Build(scene, options.Upgrades);
        warmUp.GetAwaiter().GetResult();
        return new Game(scene, context, parts, options.Demo ? new Demo.DemoPilot(scene, options.Seed) : null);
    }

    /// <summary>
    /// Starts, on spare threads, what a game's start needs and no scene owns: the shared pictures
    /// and sounds, and the first use of the physics engine and of the table reader, whose code is
    /// loaded and set up on first use (10-30 ms each, which the scene's build would otherwise
    /// wait for). A host calls it as early as it can; <see cref="Create"/> calls it too. The task
    /// ends when the pictures and sounds are made, and faults if they could not be; the first
    /// uses only save time, so a fault in one is left for the real use to meet and report.
    /// </summary>
    public static Task WarmUpAsync()
    {
        _ = FirstUses.Value;
        return Content.SharedContent.WarmUpAsync();
    }

    private static readonly Lazy<Task> FirstUses = new(() => Task.WhenAll(
        Task.Run(() => TryWarmUp(PhysicsWorld.WarmUp)),
        Task.Run(() => TryWarmUp(Economy.UpgradeData.WarmUp))), LazyThreadSafetyMode.ExecutionAndPublication);

    private static void TryWarmUp(Action warmUp)
    {
        try { warmUp(); }
        catch (Exception) { /* the real use meets the same fault and reports it */ }
    }

    /// <summary>
    /// Settles what must not be lost when the game ends now: a win whose payout is still on the
    /// panel or in flight is credited, coins and level. The host calls it before it saves.
    /// </summary>
    public void PrepareToQuit()
    {
        Context.MakeCurrent();
        Scene.SafeInvoke(() => Parts.Cameras.OnApplicationQuit(), "quit");
        // The last fight's painting may still be on its way to the album.
        Scene.SafeInvoke(() => Parts.Flow.album?.Flush(TimeSpan.FromSeconds(2)), "album");
    }

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds. With the pause menu open the frame
    /// still runs (the menu lives in the interface) but no time passes in it.
    /// </summary>
    public void Step(float realDelta)
    {
        Context.MakeCurrent();
        Pilot?.BeforeStep(realDelta);
        Scene.Step(Scene.GamePause().IsPaused ? 0f : realDelta);
    }

    /// <summary>
    /// The scene's first update, in a frame in which no time passes: every component's start and
    /// the first layout of the interface, the longest step of all. A host may call it once, before
    /// its first frame and on the thread that built the game, so that the first frame is shorter.
    /// The pilot of a demo does not act in it: it plays one move a frame, as a player would.
    /// </summary>
    public void StartScene()
    {
        Context.MakeCurrent();
        Scene.Step(0f);
    }

    /// <summary>True while the game's pause menu holds it still (hosts may draw less meanwhile).</summary>
    public bool IsPaused => Scene.GamePause().IsPaused;
}
