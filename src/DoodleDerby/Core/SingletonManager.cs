using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>
/// A scene-wide singleton component reached through <see cref="Instance"/>. It registers itself in
/// its creation step. A second component of the same type is never built by the game; if one
/// appears anyway, the registered one is kept and the newcomer is switched off with a log line.
/// Subclasses put their own creation work in <see cref="OnCreate"/>, which runs after the
/// registration and only for the registered component.
/// </summary>
public abstract class SingletonManager<T> : Component where T : SingletonManager<T>
{
    public static T? Instance => GameContext.Current?.Get<T>();

    /// <summary>True when a component is registered and has not been destroyed.</summary>
    public static bool IsInitialized => Instance is { GameObject.IsDestroyed: false };

    /// <summary>False for a discarded duplicate.</summary>
    protected bool IsRegistered { get; private set; }

    protected sealed override void Awake()
    {
        var existing = GameContext.Require.Register(typeof(T), this);
        if (existing != this)
        {
            Log.Warning($"A second {typeof(T).Name} on '{GameObject.Name}' was discarded; '{existing.GameObject.Name}' stays registered.");
            Enabled = false;
            return;
        }
        IsRegistered = true;
        OnCreate();
    }

    /// <summary>The subclass's creation work.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Clears the registration if it is this component. The game never calls it.</summary>
    protected virtual void Release()
    {
        GameContext.Current?.Unregister(typeof(T), this);
        IsRegistered = false;
    }
}
