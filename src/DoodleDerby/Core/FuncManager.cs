using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>Marks a component as a function manager, found through <see cref="FuncManager.GetManager{T}"/>.</summary>
public abstract class BaseFuncManager : Component
{
}

/// <summary>
/// Registry of the function managers placed on its object and below it. It gathers them once in
/// its creation step, so it must be created before them: the scene puts it on the parent object
/// of every manager, and a parent's components wake before its children's.
/// </summary>
public sealed class FuncManager : SingletonManager<FuncManager>
{
    public List<BaseFuncManager> managers = new();
    public Dictionary<string, BaseFuncManager> managerDict = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        managers = GameObject.GetComponentsInChildren<BaseFuncManager>(includeInactive: true);
        foreach (var manager in managers)
        {
            string key = manager.GetType().Name;
            if (!managerDict.TryAdd(key, manager))
            {
                // Keep the first: the later one would silently shadow a manager others already hold.
                Log.Error($"FuncManager: a second {key} on '{manager.GameObject.Name}' was not registered.");
            }
        }
    }

    /// <summary>The manager of exactly type T (a base type does not find a derived manager).</summary>
    public static T GetManager<T>() where T : BaseFuncManager
    {
        var registry = Instance ?? throw new InvalidOperationException("FuncManager has not been created.");
        if (!registry.managerDict.TryGetValue(typeof(T).Name, out var manager))
            throw new KeyNotFoundException($"No function manager {typeof(T).Name} is registered.");
        return (T)manager;
    }

    /// <summary>Like <see cref="GetManager{T}"/> but null instead of an error.</summary>
    public static T? TryGetManager<T>() where T : BaseFuncManager =>
        Instance is { } registry && registry.managerDict.TryGetValue(typeof(T).Name, out var m) ? m as T : null;
}
