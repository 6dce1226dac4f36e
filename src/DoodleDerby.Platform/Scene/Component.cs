using System.Collections;

namespace DoodleDerby.Platform;

/// <summary>
/// The steps of a component's life, in the order they come. Each is reached once, except that a
/// queued Start whose component was switched off before it ran goes back to <see cref="Awoken"/>
/// (it is queued again on the next enable); <see cref="Destroyed"/> can follow any step.
/// </summary>
public enum ComponentLifecycle
{
    /// <summary>Added, Awake not yet run (its object has not been active since).</summary>
    Created,
    Awoken,
    /// <summary>Enabled and waiting for its Start at the next start pass.</summary>
    StartQueued,
    /// <summary>Start has run: the component ticks while active and enabled.</summary>
    Started,
    Destroyed,
}

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake once (inside AddComponent when the object
/// is active in the hierarchy, else on its first activation), OnEnable/OnDisable on every change
/// of "active and enabled", Start once before the first FixedUpdate/Update, then FixedUpdate,
/// Update and LateUpdate while active and enabled. Only overridden hooks are ticked.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public Log Log => GameObject.Scene.Log;
    public GameClock Clock => GameObject.Scene.Clock;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>Where the component is in its life.</summary>
    public ComponentLifecycle Lifecycle { get; internal set; }

    // Not a step of the life but a switch beside it: OnEnable ran and OnDisable has not yet.
    internal bool EnabledCalled;

    internal bool Awoken => Lifecycle is ComponentLifecycle.Awoken or ComponentLifecycle.StartQueued or ComponentLifecycle.Started;
    internal bool Started => Lifecycle == ComponentLifecycle.Started;
    internal bool Destroyed => Lifecycle == ComponentLifecycle.Destroyed;
    internal ComponentHooks Hooks;

    /// <summary>The component's own switch; it only runs when this and its object are active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is not null && GameObject.ActiveInHierarchy && Awoken)
            {
                if (value) Scene.RunEnable(this);
                else Scene.RunDisable(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        GameObject = owner;
        Hooks = ComponentHookCache.Get(GetType());
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component. It stops when the object deactivates.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) { if (routine is not null) Scene.Routines.Stop(routine); }

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

/// <summary>Which lifecycle hooks a component type overrides; found once per type.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

internal static class ComponentHookCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks Get(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var hooks = ComponentHooks.None;
        if (Overrides(t, nameof(Component.FixedUpdate))) hooks |= ComponentHooks.FixedUpdate;
        if (Overrides(t, nameof(Component.Update))) hooks |= ComponentHooks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) hooks |= ComponentHooks.LateUpdate;
        return hooks;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                  System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
