using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>Marks a component as a function manager, found through <see cref="FuncManager.GetManager{T}"/>.</summary>
public abstract class BaseFuncManager : Component
{
}

/// <summary>
/// Gathers the function managers placed on its object and below it and registers each in the
/// game's context under its exact type. It does so once in its creation step, so it must be
/// created before them: the scene puts it on the parent object of every manager, and a parent's
/// components wake before its children's.
/// </summary>
public sealed class FuncManager : SingletonManager<FuncManager>
{
    public List<BaseFuncManager> managers = new();

    private readonly Dictionary<string, BaseFuncManager> _registered = new(StringComparer.Ordinal);

    /// <summary>What this registry put in the context, by class name (for inspection; lookups go by type).</summary>
    public IReadOnlyDictionary<string, BaseFuncManager> managerDict => _registered;

    protected override void OnCreate()
    {
        var ctx = GameContext.Require;
        managers = GameObject.GetComponentsInChildren<BaseFuncManager>(includeInactive: true);
        foreach (var manager in managers)
        {
            string key = manager.GetType().Name;
            if (ctx.Register(manager) != manager)
            {
                // Keep the first: the later one would silently shadow a manager others already hold.
                Log.Error($"FuncManager: a second {key} on '{manager.GameObject.Name}' was not registered.");
                continue;
            }
            // Two classes of one name (in different namespaces) both resolve by type; the view shows the first.
            _registered.TryAdd(key, manager);
        }
    }

    /// <summary>The manager of exactly type T (a base type does not find a derived manager).</summary>
    public static T GetManager<T>() where T : BaseFuncManager
    {
        _ = Instance ?? throw new InvalidOperationException("FuncManager has not been created.");
        return GameContext.Require.Get<T>() ?? throw new KeyNotFoundException($"No function manager {typeof(T).Name} is registered.");
    }

    /// <summary>Like <see cref="GetManager{T}"/> but null instead of an error.</summary>
    public static T? TryGetManager<T>() where T : BaseFuncManager =>
        Instance is not null ? GameContext.Current?.Get<T>() : null;
}
