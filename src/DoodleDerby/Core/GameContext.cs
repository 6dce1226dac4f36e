using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>
/// The registries of one running game: singletons, the function-manager registry, the stores the
/// static facades forward to. Game code reaches its managers through statics (`X.Instance`,
/// `FuncManager.GetManager&lt;T&gt;()`, `DataStore`), so those statics read the context of the game
/// being built or stepped. The context flows with the execution context: tests that build games
/// side by side in parallel each see only their own, and building a scene starts a fresh one.
/// </summary>
public sealed class GameContext
{
    private static readonly AsyncLocal<GameContext?> CurrentSlot = new();
    private readonly Dictionary<Type, Component> _singletons = new();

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

    internal Component? GetSingleton(Type type) => _singletons.TryGetValue(type, out var c) ? c : null;

    internal void SetSingleton(Type type, Component? component)
    {
        if (component is null) _singletons.Remove(type);
        else _singletons[type] = component;
    }
}
