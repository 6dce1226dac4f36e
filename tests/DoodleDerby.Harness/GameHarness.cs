using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests;

/// <summary>
/// Builds the real game with a manual clock, a seeded random source, a recording audio device
/// and an in-memory preference store, and plays it by injecting input: tests never call private
/// methods. Exceptions from game callbacks fail the test, and so does any warning or error line
/// of the game's log that the test did not declare with <see cref="ExpectLog"/>.
/// </summary>
public sealed partial class GameHarness
{
    public const float Frame = 1f / 60f;

    /// <param name="tables">Upgrade tables by path, in place of the shipped data folder.</param>
    /// <param name="configure">Runs after the harness's own services, before the content is built.</param>
    /// <param name="upgrades">The upgrades the game sells, in place of the shipped ones.</param>
    public GameHarness(int seed = 1234, IPreferenceStore? prefs = null, int width = 1280, int height = 720,
        IReadOnlyDictionary<string, string>? tables = null, Action<Scene>? configure = null, bool demo = false,
        IReadOnlyList<DoodleDerby.Economy.UpgradeKind>? upgrades = null)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        // Watched from before the build: a broken table or save speaks while the scene is made.
        LogCheck = new LogCheck(new Log());
        Audio = new RecordingAudioDevice();
        Haptics = new RecordingHaptics();
        Game = Game.Create(new GameOptions
        {
            Seed = seed,
            Log = LogCheck.Log,
            Preferences = Prefs,
            ScreenWidth = width,
            ScreenHeight = height,
            Demo = demo,
            Upgrades = upgrades,
            ConfigureServices = scene =>
            {
                scene.RethrowCallbackExceptions = true;
                scene.SetService<IAudioDevice>(Audio);
                scene.SetService<IHapticsSink>(Haptics);
                if (tables is not null) scene.SetService(new ResourceStore(tables, scene.Log));
                configure?.Invoke(scene);
            },
        });
    }

    public Game Game { get; }
    public Scene Scene => Game.Scene;
    public IPreferenceStore Prefs { get; }
    public RecordingAudioDevice Audio { get; }
    public RecordingHaptics Haptics { get; }
    public Log Log => Scene.Log;
    public LogCheck LogCheck { get; }

    /// <summary>
    /// Declares that this test makes the game write a warning or error line containing
    /// <paramref name="fragment"/>; the test fails if it never does. Any time in the test will do.
    /// </summary>
    public GameHarness ExpectLog(string fragment)
    {
        LogCheck.Expect(fragment);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds; fails the test after <paramref name="timeoutSeconds"/> of game time.</summary>
    public void TickUntil(Func<bool> condition, float timeoutSeconds = 10f, string? what = null)
    {
        int frames = (int)(timeoutSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Game.Step(Frame);
        }
        throw new HarnessException($"Timed out after {timeoutSeconds} s waiting for {what ?? "the condition"}.");
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="timeoutSeconds"/> of game time run out first.</summary>
    public bool StepUntil(Func<bool> condition, float timeoutSeconds)
    {
        float end = Scene.Clock.Time + timeoutSeconds;
        while (Scene.Clock.Time < end)
        {
            if (condition()) return true;
            Game.Step(Frame);
        }
        return condition();
    }

    public void PointerDown(Vector2 screen) => Scene.Input.PointerDown(screen);
    public void PointerMove(Vector2 screen) => Scene.Input.PointerMove(screen);
    public void PointerUp(Vector2 screen) => Scene.Input.PointerUp(screen);

    /// <summary>Presses at <paramref name="screen"/>, steps a frame, releases, steps a frame.</summary>
    public void Tap(Vector2 screen)
    {
        PointerMove(screen);
        Step();
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    /// <summary>Clicks <paramref name="button"/> through real UI hit testing: a tap at its centre on screen.</summary>
    public void Click(Button button)
    {
        var rect = button.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{button.Name}' has no rect.");
        var r = rect.ScreenRect;
        Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
    }

    /// <summary>The button named <paramref name="name"/> anywhere in the scene (active or not).</summary>
    public Button FindButton(string name) =>
        Scene.FindComponents<Button>(includeInactive: true).FirstOrDefault(b => b.Name == name)
        ?? throw new InvalidOperationException($"No button named '{name}'.");

    /// <summary>Where the paint board's uv (0..1, v up) is on screen, through the main camera.</summary>
    public Vector2 BoardPoint(float u, float v)
    {
        var surface = Scene.FindComponent<PaintBoardSurface>() ?? throw new InvalidOperationException("No paint board in the scene.");
        var camera = Scene.MainCamera() ?? throw new InvalidOperationException("No main camera in the scene.");
        var p = camera.WorldToScreenPoint(surface.UvToWorld(new Vector2(u, v)));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Paints the outline of <paramref name="design"/> (unit points, y down) on the paint board with pointer drags.</summary>
    public void PaintOutline(DoodleDerby.Content.Pictures.PictureDesign design)
    {
        Vector2 Screen(Vector2 unit) => BoardPoint(unit.X, 1f - unit.Y);
        foreach (var path in design.OutlinePaths())
        {
            if (path.Length < 2) continue;
            PointerMove(Screen(path[0]));
            PointerDown(Screen(path[0]));
            Step();
            foreach (var point in path.Skip(1))
            {
                PointerMove(Screen(point));
                Step();
            }
            PointerUp(Screen(path[^1]));
            Step();
        }
    }

    /// <summary>Drags from <paramref name="from"/> to <paramref name="to"/> in <paramref name="steps"/> frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        PointerMove(from);
        PointerDown(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        PointerUp(to);
        Step();
    }

    /// <summary>A step of play the harness takes for granted did not happen: the test using it fails with this.</summary>
    private static void Expect(bool held, string what)
    {
        if (!held) throw new HarnessException("The harness's step failed: " + what + ".");
    }
}

/// <summary>A step of scripted play did not come off (a wait timed out, a touch did not start play).</summary>
public sealed class HarnessException(string message) : Exception(message);
