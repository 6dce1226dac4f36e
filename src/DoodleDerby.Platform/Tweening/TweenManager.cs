namespace DoodleDerby.Platform;

/// <summary>
/// The scene's tweens: creates them from a pool, advances them once a frame (in <see cref="TweenSystem"/>'s
/// Update, after the routines) and gives killed ones back to the pool. Get it with <c>scene.Tweens()</c>.
/// <para>A tween created between frames, or during a component's Update, takes its first step in this frame's
/// tween update; one created inside a tween callback waits for the next frame. Killed tweens return to the pool
/// at the next update, so the pool counters lag a kill by one frame.</para>
/// </summary>
public sealed partial class TweenManager
{
    private readonly List<TweenCore> _active = new();
    private readonly List<TweenCore> _pending = new();
    private readonly Stack<TweenCore> _pool = new();
    private bool _updating;

    public TweenManager(Scene scene)
    {
        Scene = scene ?? throw new ArgumentNullException(nameof(scene));
    }

    public Scene Scene { get; }

    internal Log Log => Scene.Log;

    /// <summary>Ease of tweens that do not set one. OutQuad: quick start, soft landing.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens die when they complete (true) or stay to be restarted.</summary>
    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>Live top-level tweens and sequences (nested ones are counted by their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var c in _active) if (c.Alive && c.Owner is null) n++;
            foreach (var c in _pending) if (c.Alive && c.Owner is null) n++;
            return n;
        }
    }

    /// <summary>Live top-level tweens that are neither paused nor complete.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var c in _active) if (c.Owner is null && c.IsPlaying) n++;
            foreach (var c in _pending) if (c.Owner is null && c.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>Cores waiting in the pool for reuse.</summary>
    public int PooledCount => _pool.Count;

    /// <summary>Cores ever constructed: stays flat in a steady scene, which is what the soak checks watch.</summary>
    public int CreatedCount { get; private set; }

    private TweenCore Rent(bool isSequence)
    {
        TweenCore core;
        if (_pool.Count > 0) core = _pool.Pop();
        else
        {
            core = new TweenCore();
            CreatedCount++;
        }
        core.Reset(this, isSequence);
        _pending.Add(core);
        return core;
    }

    internal float SafeDuration(float duration)
    {
        if (float.IsFinite(duration) && duration >= 0f) return duration;
        Log.Warning($"Tween duration {duration} is not a finite, non-negative number of seconds; using 0.");
        return 0f;
    }

    private float SafeValue(float v)
    {
        if (float.IsFinite(v)) return v;
        Log.Warning($"Tween start value {v} is not a finite number; using 0.");
        return 0f;
    }

    // ---- queries and kills ------------------------------------------------------------------------

    /// <summary>
    /// Kills every top-level tween whose target or id is <paramref name="targetOrId"/> (nested tweens belong to
    /// their sequence and are left alone). With <paramref name="complete"/> each first jumps to its end and fires
    /// OnComplete; without, OnComplete never fires. Returns how many were killed.
    /// </summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return KillMatching(targetOrId, complete);
    }

    /// <summary>Kills every top-level tween and sequence; returns how many.</summary>
    public int KillAll(bool complete = false) => KillMatching(null, complete);

    private int KillMatching(object? targetOrId, bool complete)
    {
        int killed = 0;
        // Index loops over the counts at entry: completion callbacks may create tweens, which wait in _pending.
        int activeCount = _active.Count;
        for (int i = 0; i < activeCount; i++)
        {
            if (KillIfMatch(_active[i], targetOrId, complete)) killed++;
        }
        int pendingCount = _pending.Count;
        for (int i = 0; i < pendingCount && i < _pending.Count; i++)
        {
            if (KillIfMatch(_pending[i], targetOrId, complete)) killed++;
        }
        return killed;
    }

    private bool KillIfMatch(TweenCore core, object? targetOrId, bool complete)
    {
        if (!core.Alive || core.Owner is not null) return false;
        if (targetOrId is not null && !Matches(core, targetOrId)) return false;
        Kill(core, complete);
        return true;
    }

    private static bool Matches(TweenCore core, object targetOrId) =>
        ReferenceEquals(core.Target, targetOrId) || (core.Id is not null && core.Id.Equals(targetOrId));

    /// <summary>
    /// Whether a live top-level tween has this target or id; with <paramref name="alsoCheckIfPlaying"/>, only one
    /// that is neither paused nor complete counts.
    /// </summary>
    public bool IsTweening(object targetOrId, bool alsoCheckIfPlaying = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        foreach (var c in _active) if (IsMatchLive(c, targetOrId, alsoCheckIfPlaying)) return true;
        foreach (var c in _pending) if (IsMatchLive(c, targetOrId, alsoCheckIfPlaying)) return true;
        return false;
    }

    private static bool IsMatchLive(TweenCore c, object targetOrId, bool playing) =>
        c.Alive && c.Owner is null && Matches(c, targetOrId) && (!playing || c.IsPlaying);

    /// <summary>Pauses every top-level tween with this target or id; returns how many.</summary>
    public int Pause(object targetOrId) => SetPaused(targetOrId, true);

    /// <summary>Resumes every paused top-level tween with this target or id; returns how many.</summary>
    public int Play(object targetOrId) => SetPaused(targetOrId, false);

    private int SetPaused(object targetOrId, bool paused)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        int n = 0;
        foreach (var c in _active) if (c.Alive && c.Owner is null && Matches(c, targetOrId) && c.Paused != paused) { c.Paused = paused; n++; }
        foreach (var c in _pending) if (c.Alive && c.Owner is null && Matches(c, targetOrId) && c.Paused != paused) { c.Paused = paused; n++; }
        return n;
    }

    internal void Kill(TweenCore core, bool complete)
    {
        if (!core.Alive) return;
        if (complete)
        {
            if (core.DeferCompleteAndKill()) return;
            core.CompleteNow();
        }
        KillCore(core);
    }

    /// <summary>Marks a core dead at once (its handles go stale now); it returns to the pool at the next update.</summary>
    internal void KillCore(TweenCore core)
    {
        if (!core.Alive) return;
        core.Alive = false;
        core.Version++;
        var onKill = core.OnKill;
        if (core.IsSequence)
        {
            var items = core.Items;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].Tween is { } child) KillCore(child);
            }
        }
        if (onKill is not null) InvokeCallback(core, onKill, "OnKill");
    }

    internal void InvokeCallback(TweenCore core, Action callback, string what)
    {
        try { callback(); }
        catch (Exception ex) when (!Scene.RethrowCallbackExceptions)
        {
            Scene.ReportException(ex, Describe(core, what));
        }
    }

    private static string Describe(TweenCore core, string what)
    {
        string kind = core.IsSequence ? "sequence" : "tween";
        string subject = core.Id is not null ? $" id '{core.Id}'" : core.Host is not null ? $" on '{core.Host.Name}'" : "";
        return $"{kind}{subject} {what}";
    }

    // ---- the frame --------------------------------------------------------------------------------

    /// <summary>Advances every playing top-level tween: scaled time, or unscaled for SetUpdate(true) tweens.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating) return; // a system that steps the manager from inside a tween callback would recurse
        if (_pending.Count > 0)
        {
            _active.AddRange(_pending);
            _pending.Clear();
        }
        Compact(_active);
        _updating = true;
        try
        {
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                var core = _active[i];
                if (!core.Alive || core.Owner is not null) continue;
                if (core.Complete)
                {
                    if (core.AutoKill) KillCore(core); // completed by a call deferred from inside a callback
                    continue;
                }
                if (core.Paused) continue;
                if (core.Host is { IsDestroyed: true })
                {
                    // The object is gone: nothing left to animate and no completion to report.
                    KillCore(core);
                    continue;
                }
                try
                {
                    core.Advance(core.Independent ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception ex) when (!Scene.RethrowCallbackExceptions)
                {
                    // A getter or setter threw: it would throw every frame, so the tween goes.
                    Scene.ReportException(ex, Describe(core, "update"));
                    KillCore(core);
                    continue;
                }
                if (core.Alive && core.Complete && core.AutoKill) KillCore(core);
            }
        }
        finally
        {
            _updating = false;
        }
        Compact(_active);
        Compact(_pending);
    }

    private void Compact(List<TweenCore> list)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var c = list[read];
            if (c.Alive && c.Owner is null)
            {
                list[write++] = c;
                continue;
            }
            // Nested cores leave the list when they join a sequence; the sequence recycles them with itself.
            if (!c.Alive && c.Owner is null && !c.InPool) Recycle(c);
        }
        if (write < list.Count) list.RemoveRange(write, list.Count - write);
    }

    private void Recycle(TweenCore core)
    {
        if (core.IsSequence)
        {
            var items = core.Items;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].Tween is { } child && !child.InPool) Recycle(child);
            }
        }
        core.Release();
        _pool.Push(core);
    }
}

/// <summary>Steps the scene's <see cref="TweenManager"/> in the systems' Update phase (after the routines).</summary>
public sealed class TweenSystem : SceneSystem
{
    public TweenSystem(TweenManager manager)
    {
        Manager = manager ?? throw new ArgumentNullException(nameof(manager));
    }

    public TweenManager Manager { get; }

    public override void Update(Scene scene, float deltaTime, float unscaledDeltaTime) =>
        Manager.Update(deltaTime, unscaledDeltaTime);
}

public static class SceneTweenExtensions
{
    /// <summary>The scene's tween manager, created (and its system added) on first use.</summary>
    public static TweenManager Tweens(this Scene scene)
    {
        var manager = scene.GetService<TweenManager>();
        if (manager is not null) return manager;
        manager = new TweenManager(scene);
        scene.SetService(manager);
        scene.AddSystem(new TweenSystem(manager));
        return manager;
    }

    /// <summary>Kills the tweens targeting this component; with <paramref name="complete"/> they first jump to their end.</summary>
    public static int DOKill(this Component component, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Scene.Tweens().Kill(component, complete);
    }
}
