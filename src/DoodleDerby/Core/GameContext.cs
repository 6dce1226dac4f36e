using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>
/// The one registry of a running game, resolved by type: its singletons, function managers, panels
/// and the engine services all live in the scene's typed table, which this context fronts. The
/// game's vocabulary (`X.Instance`, `FuncManager.GetManager&lt;T&gt;()`, `UIManager.GetPanel&lt;T&gt;()`,
/// `DataStore`) forwards here. The context flows with the execution context: tests that build
/// games side by side in parallel each see only their own, and building a scene starts a fresh one.
/// </summary>
public sealed class GameContext
{
    private static readonly AsyncLocal<GameContext?> CurrentSlot = new();

    private GameContext(Scene scene, IPreferenceStore prefs)
    {
        Scene = scene;
        Prefs = prefs;
    }

    public static GameContext? Current => CurrentSlot.Value;

    /// <summary>The current context, or a clear error when no game has been built on this flow.</summary>
    public static GameContext Require =>
        CurrentSlot.Value ?? throw new InvalidOperationException("No game scene has been built on this thread of execution.");

    public Scene Scene { get; }
    public IPreferenceStore Prefs { get; }
    public Log Log => Scene.Log;

    /// <summary>Game-wide settings that would otherwise be statics (and leak between games).</summary>
    public GameSettings Settings { get; } = new();

    /// <summary>Starts a fresh context for <paramref name="scene"/> and makes it current.</summary>
    public static GameContext Begin(Scene scene, IPreferenceStore prefs)
    {
        var ctx = new GameContext(scene, prefs);
        CurrentSlot.Value = ctx;
        scene.SetService(ctx);
        return ctx;
    }

    /// <summary>Makes an existing context current again (a host or harness stepping several games).</summary>
    public void MakeCurrent() => CurrentSlot.Value = this;

    /// <summary>What is registered under exactly <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => Scene.GetService(typeof(T)) as T;

    /// <summary>
    /// Registers <paramref name="component"/> under its exact type. The first live one keeps the
    /// place: callers may already hold it, and a later one would silently shadow it. Returns the
    /// one that stays registered, so the caller can tell whether it was refused.
    /// </summary>
    public Component Register(Component component) => Register(component.GetType(), component);

    /// <summary>As <see cref="Register(Component)"/>, under <paramref name="key"/> (a singleton's own type parameter).</summary>
    public Component Register(Type key, Component component)
    {
        if (Scene.GetService(key) is Component existing && existing != component && !existing.GameObject.IsDestroyed)
            return existing;
        Scene.SetService(key, component);
        return component;
    }

    /// <summary>Drops <paramref name="component"/>'s registration if it holds one.</summary>
    public void Unregister(Component component) => Unregister(component.GetType(), component);

    public void Unregister(Type key, Component component) => Scene.RemoveService(key, component);
}

/// <summary>Tunable values shared by the whole game, held per game.</summary>
public sealed class GameSettings
{
    /// <summary>Points in a sampled flight path (see <see cref="Economy.Bezier"/>).</summary>
    public float BezierPointCount { get; set; } = Economy.Bezier.DefaultPointCount;
}
