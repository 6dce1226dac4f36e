using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>
/// Holds one <see cref="Pool"/> per template, keyed by the template's name, and hands out copies
/// through the static <see cref="Release(string)"/> family. The statics reach the manager of the
/// current game (it records itself in the <see cref="GameContext"/> when it wakes), so two games
/// side by side never see each other's pools.
/// <para>Content fills <see cref="pools"/> on the inactive object before the manager wakes; the
/// pools are set up in list order when it does.</para>
/// </summary>
public sealed class LPoolManager : BaseFuncManager
{
    public const string HolderPrefix = "Pool";

    /// <summary>Setting: the pools, in the order they are set up.</summary>
    public List<Pool> pools = new();

    private readonly Dictionary<string, Pool> _dic = new(StringComparer.Ordinal);
    private bool _initialized;
    private Canvas? _worldCanvas;
    private Canvas? _screenCanvas;

    /// <summary>The pools of the current game keyed by template name; empty before the manager wakes.</summary>
    public static IReadOnlyDictionary<string, Pool> dic =>
        (IReadOnlyDictionary<string, Pool>?)Current?._dic ?? EmptyPools;

    private static readonly Dictionary<string, Pool> EmptyPools = new();

    /// <summary>The manager of the current game, or none before it wakes.</summary>
    public static LPoolManager? Current =>
        GameContext.Current?.Get<LPoolManager>() is { GameObject.IsDestroyed: false } m ? m : null;

    protected override void Awake()
    {
        // Registered by the function-manager registry already when it sits below one; a rig
        // without that registry still gets its pools through the statics.
        var registered = GameContext.Require.Register(this);
        if (registered != this)
        {
            Log.Warning($"A second LPoolManager on '{GameObject.Name}' was ignored; the pools of '{registered.GameObject.Name}' stay in use.");
            return;
        }
        InitPools();
    }

    private void InitPools()
    {
        _dic.Clear();
        FindCanvases();
        foreach (var pool in pools) SetUp(pool);
        _initialized = true;
    }

    /// <summary>
    /// Adds a pool after the manager woke (set up at once), or to the settings before it did.
    /// False, with a log line, when it cannot be set up.
    /// </summary>
    public bool AddPool(Pool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (!_initialized)
        {
            pools.Add(pool);
            return true;
        }
        if (!SetUp(pool)) return false;
        pools.Add(pool);
        return true;
    }

    private void FindCanvases()
    {
        // The scene has one of each; with several, the last world canvas and the first camera canvas win.
        _worldCanvas = null;
        _screenCanvas = null;
        foreach (var canvas in Scene.FindComponents<Canvas>())
        {
            if (!canvas.IsActiveAndEnabled) continue;
            if (canvas.RenderMode == RenderMode.WorldSpace) _worldCanvas = canvas;
            else if (canvas.RenderMode == RenderMode.ScreenSpaceCamera) _screenCanvas ??= canvas;
        }
    }

    private bool SetUp(Pool pool)
    {
        if (pool.template is null)
        {
            Log.Error("LPoolManager: a pool without a template was skipped.");
            return false;
        }
        string key = pool.template.Name;
        if (!_dic.TryAdd(key, pool))
        {
            // Keep the first: callers already rely on its copies; the rest of the pools still get set up.
            Log.Error($"LPoolManager: a second pool with the key '{key}' was skipped.");
            return false;
        }

        var holder = Scene.CreateObject(HolderPrefix + key);
        switch (pool.poolType)
        {
            case PoolType.UI:
                holder.SetParent(CanvasOrSelf(_worldCanvas, "world-space", key), worldPositionStays: true);
                break;
            case PoolType.ScreenUI:
                holder.SetParent(CanvasOrSelf(_screenCanvas, "screen-space camera", key), worldPositionStays: true);
                holder.Transform.Position = Vector3.Zero;
                holder.Transform.LocalScale = Vector3.One;
                break;
            default:
                holder.SetParent(GameObject, worldPositionStays: true);
                break;
        }
        pool.Initialize(holder);
        return true;
    }

    private SceneObject CanvasOrSelf(Canvas? canvas, string kind, string key)
    {
        if (canvas is not null) return canvas.GameObject;
        Log.Warning($"LPoolManager: no active {kind} canvas for the pool '{key}'; its holder sits under '{GameObject.Name}'.");
        return GameObject;
    }

    // ---- static operations on the pools of the current game --------------------------------------

    /// <summary>The pool <paramref name="key"/> of the current game.</summary>
    /// <exception cref="InvalidOperationException">No pool manager has woken in this game.</exception>
    /// <exception cref="KeyNotFoundException">No pool has that key.</exception>
    public static Pool GetPool(string key)
    {
        var manager = Current ?? throw new InvalidOperationException("LPoolManager has not been created in this game.");
        if (key is null || !manager._dic.TryGetValue(key, out var pool))
            throw new KeyNotFoundException($"No pool with the key '{key ?? "(null)"}'.");
        return pool;
    }

    /// <summary>An object of the pool <paramref name="key"/>, activated, left where it was.</summary>
    public static SceneObject Release(string key) => GetPool(key).PreparedObject();

    /// <summary>Activated, then moved to the world position <paramref name="pos"/>.</summary>
    public static SceneObject Release(string key, Vector3 pos) => GetPool(key).PreparedObject(pos);

    /// <summary>Activated, then given the world position and the world rotation.</summary>
    public static SceneObject Release(string key, Vector3 pos, Quaternion rotation) =>
        GetPool(key).PreparedObject(pos, rotation);

    /// <summary>Activated, then given the world position, the world rotation and the local scale.</summary>
    public static SceneObject Release(string key, Vector3 pos, Quaternion rotation, Vector3 localScale) =>
        GetPool(key).PreparedObject(pos, rotation, localScale);

    /// <summary>Deactivates every copy of every pool; destroys nothing. Nothing to do before the pools exist.</summary>
    public static void DestroyAll()
    {
        var manager = Current;
        if (manager is null) return;
        foreach (var pool in manager._dic.Values) pool.DesAll();
    }

    /// <summary>Copies held by the given pools together (a null entry counts nothing).</summary>
    public static int CheckPoolSize(Pool[] pools)
    {
        int total = 0;
        if (pools is null) return total;
        foreach (var pool in pools) total += pool?.runTimeSize ?? 0;
        return total;
    }
}
