using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>Engine-level services that tick with the scene (physics, tweens, camera brain...).</summary>
public abstract class SceneSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>At the start of the frame, before any fixed step: the place for input dispatch (UI events).</summary>
    public virtual void EarlyUpdate(Scene scene) { }

    /// <summary>After the components' FixedUpdate, once per fixed step.</summary>
    public virtual void FixedStep(Scene scene, float fixedDelta) { }

    /// <summary>After Update and the routines: the place for tweens.</summary>
    public virtual void Update(Scene scene, float deltaTime, float unscaledDeltaTime) { }

    /// <summary>After LateUpdate: the place for cameras and anything that reads final placements.</summary>
    public virtual void LateUpdate(Scene scene, float deltaTime) { }
}

/// <summary>
/// The one scene: objects, the component runtime, the clock, randomness, input and services.
/// <para>Frame order (<see cref="Step"/>); this is the reference, and docs/ARCHITECTURE.md repeats it for newcomers:
/// 1. clock advance, systems' EarlyUpdate (UI input events); 2. pending Start calls; 3. each owed fixed step: FixedUpdate, systems'
/// FixedStep (physics, triggers), routines waiting for a fixed step; 4. pending Start calls;
/// 5. Update; 6. routines; 7. systems' Update (tweens); 8. LateUpdate; 9. systems' LateUpdate
/// (camera brain); 10. input edges cleared.</para>
/// Objects and components added while a pass runs join the ticking lists after that pass; their
/// Awake and OnEnable still run at once.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly TickList _fixed = new();
    private readonly TickList _update = new();
    private readonly TickList _late = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private int _objectCount;

    public Scene(int seed = 0, Log? log = null)
    {
        Log = log ?? new Log();
        Random = new GameRandom(seed);
        Routines = new Routines(this);
    }

    public GameClock Clock { get; } = new();
    public GameRandom Random { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public Log Log { get; }
    public Routines Routines { get; }

    /// <summary>Which layers are ground and which are interface, as the content names them.</summary>
    public LayerRoles Layers { get; } = new();

    /// <summary>Tests set this so an exception in a game callback fails the test instead of being logged.</summary>
    public bool RethrowCallbackExceptions { get; set; }

    /// <summary>Raised with every exception a game callback threw (after logging it).</summary>
    public event Action<Exception>? CallbackFailed;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Objects alive in the scene (active or not).</summary>
    public int ObjectCount => _objectCount;

    internal List<SceneObject> RootList => _roots;

    // ---- objects -------------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        _objectCount++;
        if (parent is null)
        {
            _roots.Add(obj);
            obj.SetActiveInHierarchyFlag(true);
        }
        else
        {
            obj.SetParentOnCreate(parent);
        }
        return obj;
    }

    public SceneObject CreateObject(string name, SceneObject? parent, Vector3 localPosition)
    {
        var obj = CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>Destroys an object and its subtree: OnDisable, OnDestroy, detached, routines stopped.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) PropagateActivation(obj, false);
        DestroyRecursive(obj);
        if (obj.Parent is null) _roots.Remove(obj);
        else obj.Parent.ChildList.Remove(obj);
    }

    private void DestroyRecursive(SceneObject obj)
    {
        foreach (var child in obj.ChildList.ToArray()) DestroyRecursive(child);
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.Awoken) Invoke(c, Hook.Destroy);
            c.Lifecycle = ComponentLifecycle.Destroyed;
        }
        obj.IsDestroyed = true;
        _objectCount--;
        _fixed.MarkDestroyed();
        _update.MarkDestroyed();
        _late.MarkDestroyed();
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);
    internal void NotifyHierarchyChanged(SceneObject obj) => HierarchyChanged?.Invoke(obj);

    /// <summary>Raised after an object is re-parented (physics uses it to rebuild attachments).</summary>
    public event Action<SceneObject>? HierarchyChanged;

    /// <summary>Finds a root object by name, or a path from a root ("Canvas/Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != head) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>First component of type T in hierarchy order across the roots.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.ChildList.Count - 1; i >= 0; i--) stack.Push(o.ChildList[i]);
        }
    }

    // ---- templates -----------------------------------------------------------------------------

    public void RegisterTemplate(ObjectTemplate template) => _templates[template.Name] = template;

    public ObjectTemplate? GetTemplate(string name) => _templates.TryGetValue(name, out var t) ? t : null;

    public IReadOnlyCollection<ObjectTemplate> Templates => _templates.Values;

    /// <summary>
    /// Builds a fresh copy of <paramref name="template"/> under <paramref name="parent"/>. The copy is
    /// built inactive, so every component exists before any Awake runs, then takes the template's
    /// active state.
    /// </summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null)
    {
        var root = CreateObject(template.Name, parent);
        root.SetActive(false);
        template.Build(root);
        if (template.StartsActive) root.SetActive(true);
        return root;
    }

    public SceneObject Instantiate(string templateName, SceneObject? parent = null) =>
        Instantiate(GetTemplate(templateName) ?? throw new KeyNotFoundException($"No template named '{templateName}'."), parent);

    // ---- services and systems --------------------------------------------------------------------

    // The scene's one typed table: engine services (physics, tweens, cameras, audio...) and, through
    // the game's context, the game's managers and panels. One table means one place to look.
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The entry under exactly <paramref name="key"/>, for registries that key by a run-time type.</summary>
    public object? GetService(Type key) => _services.TryGetValue(key, out var s) ? s : null;

    public void SetService(Type key, object service)
    {
        if (!key.IsInstanceOfType(service))
            throw new ArgumentException($"A {service.GetType().Name} cannot be registered as {key.Name}.", nameof(service));
        _services[key] = service;
    }

    /// <summary>Removes the entry under <paramref name="key"/> if it is <paramref name="service"/>.</summary>
    public bool RemoveService(Type key, object service) =>
        _services.TryGetValue(key, out var s) && ReferenceEquals(s, service) && _services.Remove(key);

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");

    public void AddSystem(SceneSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ---- the frame -------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds. See the class summary for the order.</summary>
    public void Step(float realDelta)
    {
        Clock.BeginFrame(realDelta);
        for (int i = 0; i < _systems.Count; i++) RunSystem(_systems[i], SystemPhase.Early);
        RunPendingStarts();

        int steps = Clock.TakeFixedSteps();
        for (int s = 0; s < steps; s++)
        {
            Clock.InFixedStep = true;
            try
            {
                RunPass(_fixed, Hook.FixedUpdate);
                for (int i = 0; i < _systems.Count; i++) RunSystem(_systems[i], SystemPhase.FixedStep);
                Routines.AfterFixedStep();
                Clock.AdvanceFixed();
            }
            finally { Clock.InFixedStep = false; }
        }

        RunPendingStarts();
        RunPass(_update, Hook.Update);
        Routines.Tick();
        for (int i = 0; i < _systems.Count; i++) RunSystem(_systems[i], SystemPhase.Update);
        RunPass(_late, Hook.LateUpdate);
        for (int i = 0; i < _systems.Count; i++) RunSystem(_systems[i], SystemPhase.Late);
        Input.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="frameDelta"/> seconds each (60 fps by
    /// default). An int argument lands here rather than being read as seconds.
    /// </summary>
    public void Step(int frames, float frameDelta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(frameDelta);
    }

    /// <summary>Runs whole frames of <paramref name="frameDelta"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds, float frameDelta = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameDelta - 1e-4f);
        Step(frames, frameDelta);
    }

    /// <summary>Raised at the very end of every frame.</summary>
    public event Action? FrameEnded;

    private enum SystemPhase { Early, FixedStep, Update, Late }

    private void RunSystem(SceneSystem system, SystemPhase phase)
    {
        try
        {
            switch (phase)
            {
                case SystemPhase.Early: system.EarlyUpdate(this); break;
                case SystemPhase.FixedStep: system.FixedStep(this, Clock.FixedDeltaTime); break;
                case SystemPhase.Update: system.Update(this, Clock.DeltaTime, Clock.UnscaledDeltaTime); break;
                case SystemPhase.Late: system.LateUpdate(this, Clock.DeltaTime); break;
            }
        }
        catch (Exception ex) when (!RethrowCallbackExceptions)
        {
            ReportException(ex, system.GetType().Name);
        }
    }

    private void RunPass(TickList list, Hook hook)
    {
        list.Merge();
        var items = list.Items;
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Invoke(c, hook);
        }
        list.Merge();
    }

    private void RunPendingStarts()
    {
        // Index loop: a Start that adds components queues more Starts, which run in this same call.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Lifecycle != ComponentLifecycle.StartQueued) continue; // destroyed meanwhile
            if (!c.IsActiveAndEnabled) { c.Lifecycle = ComponentLifecycle.Awoken; continue; } // re-queued on the next enable
            c.Lifecycle = ComponentLifecycle.Started;
            Invoke(c, Hook.Start);
        }
        _pendingStart.Clear();
    }

    // ---- lifecycle plumbing ----------------------------------------------------------------------

    private readonly Stack<List<SceneObject>> _activationLists = new();

    /// <summary>
    /// Flips "active in hierarchy" for <paramref name="obj"/> and the descendants that follow it,
    /// all flags first, then the hooks in hierarchy order: a parent's Awake or OnEnable already
    /// sees its children as active (or inactive), as it would after the change.
    /// </summary>
    internal void PropagateActivation(SceneObject obj, bool active)
    {
        var list = _activationLists.Count > 0 ? _activationLists.Pop() : new List<SceneObject>();
        try
        {
            CollectFollowers(obj, active, list);
            foreach (var o in list) o.SetActiveInHierarchyFlag(active);
            foreach (var o in list)
            {
                if (o.ActiveInHierarchy != active || o.IsDestroyed) continue; // a callback flipped it back
                var components = o.ComponentList;
                // Snapshot by count: components added by these callbacks get their own calls from AddComponent.
                int count = components.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = components[i];
                    if (c.Destroyed) continue;
                    if (active)
                    {
                        if (!o.ActiveInHierarchy) break;
                        ActivateComponent(c);
                    }
                    else if (c.EnabledCalled)
                    {
                        RunDisable(c);
                    }
                }
                if (!active) Routines.StopAllOf(o);
            }
        }
        finally
        {
            list.Clear();
            _activationLists.Push(list);
        }
    }

    private static void CollectFollowers(SceneObject obj, bool active, List<SceneObject> list)
    {
        if (obj.ActiveInHierarchy == active) return;
        list.Add(obj);
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) CollectFollowers(children[i], active, list);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.Lifecycle == ComponentLifecycle.Created)
        {
            c.Lifecycle = ComponentLifecycle.Awoken;
            if (c.Hooks.HasFlag(ComponentHooks.FixedUpdate)) _fixed.Add(c);
            if (c.Hooks.HasFlag(ComponentHooks.Update)) _update.Add(c);
            if (c.Hooks.HasFlag(ComponentHooks.LateUpdate)) _late.Add(c);
            Invoke(c, Hook.Awake);
        }
        if (c.Enabled && c.GameObject.ActiveInHierarchy && !c.EnabledCalled) RunEnable(c);
    }

    internal void RunEnable(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        Invoke(c, Hook.Enable);
        if (c.Lifecycle == ComponentLifecycle.Awoken)
        {
            c.Lifecycle = ComponentLifecycle.StartQueued;
            _pendingStart.Add(c);
        }
    }

    internal void RunDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Invoke(c, Hook.Disable);
    }

    private enum Hook { Awake, Enable, Start, FixedUpdate, Update, LateUpdate, Disable, Destroy }

    private void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.Enable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.FixedUpdate: c.FixedUpdate(); break;
                case Hook.Update: c.Update(); break;
                case Hook.LateUpdate: c.LateUpdate(); break;
                case Hook.Disable: c.OnDisable(); break;
                case Hook.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex) when (!RethrowCallbackExceptions)
        {
            ReportException(ex, $"{c.GetType().Name}.{hook} on '{c.GameObject.Name}'");
        }
    }

    /// <summary>Logs an exception from game code and lets the frame go on.</summary>
    public void ReportException(Exception ex, string where)
    {
        Log.Exception(ex, $"Exception in {where}");
        CallbackFailed?.Invoke(ex);
    }

    /// <summary>Runs a game callback with the scene's exception policy.</summary>
    public void SafeInvoke(Action action, string where)
    {
        try { action(); }
        catch (Exception ex) when (!RethrowCallbackExceptions) { ReportException(ex, where); }
    }

    /// <summary>A list of components ticked by one hook; additions wait for the end of the pass.</summary>
    private sealed class TickList
    {
        public readonly List<Component> Items = new();
        private readonly List<Component> _pending = new();
        private bool _hasDestroyed;

        public void Add(Component c) => _pending.Add(c);

        public void MarkDestroyed() => _hasDestroyed = true;

        public void Merge()
        {
            if (_pending.Count > 0)
            {
                Items.AddRange(_pending);
                _pending.Clear();
            }
            if (_hasDestroyed)
            {
                Items.RemoveAll(static c => c.Destroyed);
                _hasDestroyed = false;
            }
        }
    }
}

/// <summary>A named factory for a reusable object tree (a carrier, a coin, an effect).</summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, Action<SceneObject> build, bool startsActive = true)
    {
        Name = name;
        Build = build;
        StartsActive = startsActive;
    }

    public string Name { get; }

    /// <summary>Fills the (inactive) root with children and components.</summary>
    public Action<SceneObject> Build { get; }

    public bool StartsActive { get; }
}
