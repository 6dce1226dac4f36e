namespace DoodleDerby.Platform;

/// <summary>
/// Settings, controls and queries shared by <see cref="Tween"/> and <see cref="Sequence"/>. Settings return the
/// handle, so they chain. Every call on a stale handle (its tween was killed) is harmless: settings and controls
/// do nothing, queries answer as for a dead tween.
/// </summary>
public static class TweenHandleExtensions
{
    private static TweenCore? Live<T>(T handle) where T : struct, ITweenHandle
    {
        var core = handle.Core;
        return core is not null && core.Version == handle.Version && core.Alive ? core : null;
    }

    /// <summary>A live core that is not nested in a sequence (nested tweens are driven by their sequence only).</summary>
    private static TweenCore? Root<T>(T handle, string what) where T : struct, ITweenHandle
    {
        var core = Live(handle);
        if (core?.Owner is not null)
        {
            core.Manager.Log.Warning($"{what} on a tween nested in a sequence is ignored; control the sequence.");
            return null;
        }
        return core;
    }

    /// <summary>A live core whose timeline may still change length (not yet laid out in a sequence).</summary>
    private static TweenCore? Unnested<T>(T handle, string what) where T : struct, ITweenHandle
    {
        var core = Live(handle);
        if (core?.Owner is not null)
        {
            core.Manager.Log.Warning($"{what} after the tween joined a sequence is ignored; set it before adding it.");
            return null;
        }
        return core;
    }

    // ---- settings ---------------------------------------------------------------------------------

    /// <summary>The easing curve (sequences play their timeline linearly and ignore it).</summary>
    public static T SetEase<T>(this T handle, Ease ease) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c)
        {
            c.Ease = ease;
            c.CustomEase = null;
        }
        return handle;
    }

    /// <summary>The easing curve with its Back overshoot or Elastic amplitude.</summary>
    public static T SetEase<T>(this T handle, Ease ease, float overshoot) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c)
        {
            c.Ease = ease;
            c.CustomEase = null;
            c.Overshoot = float.IsFinite(overshoot) ? overshoot : float.NaN;
        }
        return handle;
    }

    /// <summary>An Elastic curve with its amplitude and period.</summary>
    public static T SetEase<T>(this T handle, Ease ease, float amplitude, float period) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c)
        {
            c.Ease = ease;
            c.CustomEase = null;
            c.Overshoot = float.IsFinite(amplitude) ? amplitude : float.NaN;
            c.Period = float.IsFinite(period) && period > 0f ? period : 0f;
        }
        return handle;
    }

    /// <summary>
    /// A curve of the game's own: progress 0..1 in, eased progress out. Unlike the built-in curves its ends are
    /// used as they are, so a curve that returns to 0 at 1 ends the tween on its start value.
    /// </summary>
    public static T SetEase<T>(this T handle, Func<float, float> curve) where T : struct, ITweenHandle
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live(handle) is { } c) c.CustomEase = curve;
        return handle;
    }

    /// <summary>Seconds to wait before the first loop starts (once, not per loop; replayed by Restart).</summary>
    public static T SetDelay<T>(this T handle, float delay) where T : struct, ITweenHandle
    {
        if (Unnested(handle, "SetDelay") is { } c) c.Delay = c.Manager.SafeDuration(delay);
        return handle;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever) with the given loop type.</summary>
    public static T SetLoops<T>(this T handle, int loops, LoopType loopType = LoopType.Restart) where T : struct, ITweenHandle
    {
        if (Unnested(handle, "SetLoops") is not { } c) return handle;
        if (loops == 0 || loops < -1)
        {
            c.Manager.Log.Warning($"SetLoops({loops}): a tween plays at least once (-1 loops forever); playing once.");
            loops = 1;
        }
        c.Loops = c.LoopsAsSet = loops;
        c.LoopType = loopType;
        return handle;
    }

    public static T SetId<T>(this T handle, object? id) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c) c.Id = id;
        return handle;
    }

    /// <summary>The object kill-by-target and IsTweening match; shortcuts set their transform.</summary>
    public static T SetTarget<T>(this T handle, object? target) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c) c.Target = target;
        return handle;
    }

    /// <summary>Off keeps a completed tween alive (holding its end value) so it can be restarted; kill it when done.</summary>
    public static T SetAutoKill<T>(this T handle, bool autoKill = true) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c) c.AutoKill = autoKill;
        return handle;
    }

    /// <summary>With <paramref name="isIndependentUpdate"/> the tween runs on unscaled time and ignores the time scale.</summary>
    public static T SetUpdate<T>(this T handle, bool isIndependentUpdate) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c) c.Independent = isIndependentUpdate;
        return handle;
    }

    /// <summary>The end value counts as an offset from the start value (read when the tween starts).</summary>
    public static T SetRelative<T>(this T handle, bool isRelative = true) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c) c.Value.Relative = isRelative;
        return handle;
    }

    /// <summary>
    /// Plays backwards: the value jumps to the given end value now and tweens to where it was.
    /// For value, colour, alpha and rotation tweens; call it before the tween starts.
    /// </summary>
    public static T From<T>(this T handle, bool isRelative = false) where T : struct, ITweenHandle
    {
        if (Live(handle) is not { } c) return handle;
        if (c.IsSequence || c.Started)
        {
            c.Manager.Log.Warning("From() needs a value tween that has not started; ignored.");
            return handle;
        }
        c.Value.Relative = isRelative;
        c.Value.ApplyFrom();
        return handle;
    }

    // ---- callbacks (each replaces the one set before) ---------------------------------------------

    /// <summary>Runs once, when the tween leaves its delay for the first time.</summary>
    public static T OnStart<T>(this T handle, Action? action) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c) c.OnStart = action;
        return handle;
    }

    /// <summary>Runs after every update that moved the value.</summary>
    public static T OnUpdate<T>(this T handle, Action? action) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c) c.OnUpdate = action;
        return handle;
    }

    /// <summary>Runs at the end of every loop (the last one included, before OnComplete).</summary>
    public static T OnStepComplete<T>(this T handle, Action? action) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c) c.OnStepComplete = action;
        return handle;
    }

    /// <summary>Runs when the last loop ends, or on Complete() and Kill(true); never after a plain kill.</summary>
    public static T OnComplete<T>(this T handle, Action? action) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c) c.OnComplete = action;
        return handle;
    }

    /// <summary>Runs when the tween dies, by a kill or by auto-kill after completing.</summary>
    public static T OnKill<T>(this T handle, Action? action) where T : struct, ITweenHandle
    {
        if (Live(handle) is { } c) c.OnKill = action;
        return handle;
    }

    // ---- controls ---------------------------------------------------------------------------------

    public static T Pause<T>(this T handle) where T : struct, ITweenHandle
    {
        if (Root(handle, "Pause") is { } c) c.Paused = true;
        return handle;
    }

    public static T Play<T>(this T handle) where T : struct, ITweenHandle
    {
        if (Root(handle, "Play") is { } c) c.Paused = false;
        return handle;
    }

    public static T TogglePause<T>(this T handle) where T : struct, ITweenHandle
    {
        if (Root(handle, "TogglePause") is { } c) c.Paused = !c.Paused;
        return handle;
    }

    /// <summary>Back to the start values and plays again from the beginning, delay included.</summary>
    public static T Restart<T>(this T handle) where T : struct, ITweenHandle
    {
        Root(handle, "Restart")?.RestartNow(andPlay: true);
        return handle;
    }

    /// <summary>Back to the start values and paused there, delay included.</summary>
    public static T Rewind<T>(this T handle) where T : struct, ITweenHandle
    {
        Root(handle, "Rewind")?.RestartNow(andPlay: false);
        return handle;
    }

    /// <summary>Jumps to the end and fires OnComplete; an auto-kill tween then dies at once.</summary>
    public static void Complete<T>(this T handle) where T : struct, ITweenHandle
    {
        if (Root(handle, "Complete") is not { } c) return;
        c.CompleteNow();
        if (c.Alive && c.Complete && c.AutoKill) c.Manager.KillCore(c);
    }

    /// <summary>
    /// Kills the tween now. With <paramref name="complete"/> it first jumps to its end and fires OnComplete;
    /// without, OnComplete never fires. OnKill fires in both cases.
    /// </summary>
    public static void Kill<T>(this T handle, bool complete = false) where T : struct, ITweenHandle
    {
        if (Root(handle, "Kill") is { } c) c.Manager.Kill(c, complete);
    }

    // ---- queries ----------------------------------------------------------------------------------

    /// <summary>False once the tween was killed, auto-killed on completion, or for a default handle.</summary>
    public static bool IsActive<T>(this T handle) where T : struct, ITweenHandle => Live(handle) is not null;

    /// <summary>Alive, not paused and not yet complete (a nested tween reports its own state).</summary>
    public static bool IsPlaying<T>(this T handle) where T : struct, ITweenHandle => Live(handle)?.IsPlaying ?? false;

    public static bool IsComplete<T>(this T handle) where T : struct, ITweenHandle => Live(handle)?.Complete ?? false;

    public static bool IsPaused<T>(this T handle) where T : struct, ITweenHandle => Live(handle)?.Paused ?? false;

    /// <summary>Length of one loop, or of all loops (infinity when looping forever); the delay is not included.</summary>
    public static float Duration<T>(this T handle, bool includeLoops = true) where T : struct, ITweenHandle
    {
        if (Live(handle) is not { } c) return 0f;
        if (!includeLoops) return c.Duration;
        return c.Loops < 0 ? float.PositiveInfinity : c.Duration * c.Loops;
    }

    public static float Delay<T>(this T handle) where T : struct, ITweenHandle => Live(handle)?.Delay ?? 0f;

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public static float Elapsed<T>(this T handle) where T : struct, ITweenHandle
    {
        if (Live(handle) is not { } c) return 0f;
        return (float)Math.Max(0, c.Elapsed - c.Delay);
    }

    public static int CompletedLoops<T>(this T handle) where T : struct, ITweenHandle => Live(handle)?.CompletedLoops ?? 0;

    /// <summary>
    /// Something a routine can yield: it resumes once the tween completes or dies. A stale handle gives a wait
    /// that is already over.
    /// </summary>
    public static IWaitCondition WaitForCompletion<T>(this T handle) where T : struct, ITweenHandle
    {
        if (Live(handle) is not { } c) return FinishedWait.Instance;
        return c.Wait ??= new TweenWait(c);
    }

    private sealed class FinishedWait : IWaitCondition
    {
        public static readonly FinishedWait Instance = new();
        public bool KeepWaiting => false;
    }
}
