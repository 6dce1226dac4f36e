using DoodleDerby.Platform;

namespace DoodleDerby;

/// <summary>How a game is put together: the host and the test harness both go through this.</summary>
public sealed class GameOptions
{
    /// <summary>Seed of the scene's random source; the same seed replays the same game.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Shared log (the host echoes it to the console).</summary>
    public Log? Log { get; init; }

    /// <summary>Installs engine services (storage, audio, haptics, resources...) before the content is built.</summary>
    public Action<Scene>? ConfigureServices { get; init; }

    /// <summary>Window size the first layout is made for.</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>The game: one scene built by <see cref="Content.SceneBuilder"/>, stepped once per frame.</summary>
public sealed class Game
{
    private Game(Scene scene) { Scene = scene; }

    public Scene Scene { get; }

    public static Game Create(GameOptions? options = null)
    {
        options ??= new GameOptions();
        var scene = new Scene(options.Seed, options.Log);
        scene.Screen.Set(options.ScreenWidth, options.ScreenHeight);
        options.ConfigureServices?.Invoke(scene);
        Content.SceneBuilder.Build(scene);
        return new Game(scene);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta) => Scene.Step(realDelta);
}
