namespace DoodleDerby.Platform;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle: its settings and its timeline
/// (delay, loops, callbacks). What it animates lives in <see cref="Value"/>, a sequence's children in
/// <see cref="Items"/>. One class serves both so a single pool holds them. <see cref="Version"/> is bumped on every
/// kill: a handle that remembers an older version refers to a tween that is gone, even after this object has been
/// reused for another one.
/// </summary>
internal sealed partial class TweenCore
{
    // A mark on a timeline counts as reached this close before it. Float durations (0.3f is a hair above 0.3)
    // and summed float deltas disagree in the last bits; without the slack a moment could slip a frame.
    private const double Epsilon = 1e-5;

    internal TweenCore()
    {
        Value = new TweenValue(this);
    }

    internal TweenManager Manager = null!;
    internal int Version;
    internal bool Alive;
    internal bool InPool;
    internal bool IsSequence;
    internal TweenCore? Owner;

    /// <summary>The scene object the tween animates part of: it dies with it, and log lines name it.</summary>
    internal SceneObject? Host;

    // Settings.
    internal float Duration;
    internal float Delay;
    internal int Loops = 1;
    internal int LoopsAsSet = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal float Overshoot = float.NaN;
    internal float Period;
    internal Func<float, float>? CustomEase;
    internal bool Independent;
    internal bool AutoKill = true;
    internal object? Target;
    internal object? Id;

    internal Action? OnStart;
    internal Action? OnUpdate;
    internal Action? OnStepComplete;
    internal Action? OnComplete;
    internal Action? OnKill;

    // Timeline state.
    internal double Elapsed;
    internal bool Started;
    internal bool Complete;
    internal bool Paused;
    internal int CompletedLoops;
    private int _depth;
    private bool _pendingComplete;
    private bool _pendingRestart;
    private bool _pendingKill;
    internal TweenWait? Wait;

    /// <summary>The property, its start and end, and any punch, shake or path; unused by a sequence.</summary>
    internal readonly TweenValue Value;

    internal bool IsFinite => Loops >= 0;

    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal bool IsPlaying => Alive && !Paused && !Complete;

    /// <summary>Puts every field back to the state of a fresh tween (pool reuse).</summary>
    internal void Reset(TweenManager manager, bool isSequence)
    {
        Manager = manager;
        Alive = true;
        InPool = false;
        IsSequence = isSequence;
        Owner = null;
        Host = null;
        Duration = 0f;
        Delay = 0f;
        Loops = LoopsAsSet = 1;
        LoopType = LoopType.Restart;
        Ease = manager.DefaultEase;
        Overshoot = float.NaN;
        Period = 0f;
        CustomEase = null;
        Independent = false;
        AutoKill = manager.DefaultAutoKill;
        Target = Id = null;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        Elapsed = 0;
        Started = Complete = Paused = false;
        CompletedLoops = 0;
        _depth = 0;
        _pendingComplete = _pendingRestart = _pendingKill = false;
        Wait = null;
        Value.Reset();
        ResetSequence();
    }

    /// <summary>Drops references so a pooled core keeps nothing of the game alive.</summary>
    internal void Release()
    {
        Host = null;
        Target = Id = null;
        CustomEase = null;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        Wait = null;
        Owner = null;
        Value.Release();
        Items.Clear();
        InPool = true;
    }

    // ---- playback ---------------------------------------------------------------------------------

    internal void Advance(float delta)
    {
        if (!(delta > 0f)) delta = 0f;
        RunGoto(Elapsed + delta, fire: true);
    }

    /// <summary>Jumps to the end (firing the callbacks on the way); an infinite tween ends with its current loop.</summary>
    internal void CompleteNow()
    {
        if (!Alive || Complete) return;
        if (_depth > 0) { _pendingComplete = true; return; }
        if (Loops < 0) Loops = Math.Max(CompletedLoops + 1, 1);
        RunGoto(FullDuration, fire: true);
    }

    internal void RestartNow(bool andPlay)
    {
        if (!Alive) return;
        if (_depth > 0) { _pendingRestart = true; return; }
        Loops = LoopsAsSet;
        Rewind();
        Paused = !andPlay;
    }

    /// <summary>
    /// A kill that completes first, asked from inside one of this tween's own callbacks, waits until that
    /// callback returns; true when it was deferred.
    /// </summary>
    internal bool DeferCompleteAndKill()
    {
        if (_depth == 0) return false;
        _pendingComplete = true;
        _pendingKill = true;
        return true;
    }

    private void Rewind()
    {
        if (Started)
        {
            if (IsSequence) MoveSequence(-1, fire: false, Version);
            else Apply(0, 0f);
        }
        _seqLoop = 0;
        _seqEff = -1;
        Elapsed = 0;
        CompletedLoops = 0;
        Complete = false;
    }

    private void RunGoto(double position, bool fire)
    {
        _depth++;
        try { Goto(position, fire); }
        finally { _depth--; }
        if (_depth > 0 || !Alive) return;
        bool restart = _pendingRestart;
        bool complete = _pendingComplete;
        bool kill = _pendingKill;
        _pendingRestart = _pendingComplete = _pendingKill = false;
        if (restart) RestartNow(andPlay: true);
        if (complete) CompleteNow();
        if (kill) Manager.KillCore(this);
    }

    /// <summary>
    /// Moves to <paramref name="position"/> seconds on the whole timeline (delay and all loops). Callbacks fire
    /// only when <paramref name="fire"/> is set and time moves forward. Stops early when a callback kills the
    /// tween or asks for a restart or completion (those run after it returns).
    /// </summary>
    internal void Goto(double position, bool fire)
    {
        int version = Version;
        if (Loops < 0 && !(Duration > 0f))
        {
            Manager.Log.Warning("A tween of zero length cannot loop forever; it plays once.");
            Loops = LoopsAsSet = 1;
        }
        double previous = Elapsed;
        double total = FullDuration;
        if (!(position >= 0)) position = 0;
        if (position > total) position = total;
        Elapsed = position;

        // Back onto (or before) the very start counts as "not begun yet", so a replay fires the callbacks at 0 again.
        if (position < Delay - Epsilon || (position <= Delay && position < previous))
        {
            if (Started && previous >= Delay - Epsilon) Rewind();
            Elapsed = position;
            return;
        }

        if (!Started)
        {
            Started = true;
            if (!IsSequence) Value.Startup();
            if (fire && OnStart is not null && !Invoke(OnStart, "OnStart", version)) return;
        }

        double local = Math.Max(0, position - Delay);
        bool end = IsFinite && position >= total - Epsilon;
        int loop;
        double t;
        if (end)
        {
            loop = Loops - 1;
            t = 1;
        }
        else
        {
            loop = (int)Math.Floor((local + Epsilon) / Duration);
            t = Math.Clamp((local - (double)loop * Duration) / Duration, 0, 1);
        }

        if (IsSequence)
        {
            GotoSequence(loop, t * Duration, end, fire && position >= previous, position >= previous, version);
            return;
        }

        Apply(loop, (float)t);
        if (fire && OnUpdate is not null && !Invoke(OnUpdate, "OnUpdate", version)) return;

        int completed = end ? Loops : loop;
        bool forward = fire && position >= previous;
        if (completed > CompletedLoops && forward)
        {
            int from = CompletedLoops;
            CompletedLoops = completed;
            if (OnStepComplete is not null)
            {
                for (int i = from; i < completed; i++)
                {
                    if (!Invoke(OnStepComplete, "OnStepComplete", version)) return;
                }
            }
        }
        else
        {
            CompletedLoops = completed;
        }

        if (!end)
        {
            Complete = false;
            return;
        }
        if (Complete) return;
        Complete = true;
        if (forward && OnComplete is not null) Invoke(OnComplete, "OnComplete", version);
    }

    /// <summary>Runs a game callback under the scene's exception policy; false when the tween must stop here.</summary>
    private bool Invoke(Action callback, string what, int version)
    {
        Manager.InvokeCallback(this, callback, what);
        return Version == version && Alive && !_pendingComplete && !_pendingRestart && !_pendingKill;
    }

    /// <summary>Writes the value at progress <paramref name="t"/> of loop <paramref name="loop"/>.</summary>
    internal void Apply(int loop, float t)
    {
        bool reversed = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float k = EaseOf(reversed ? 1f - t : t);
        Value.Apply(LoopType == LoopType.Incremental ? loop : 0, k);
    }

    private float EaseOf(float t)
    {
        if (CustomEase is not null)
        {
            float k = CustomEase(t);
            return float.IsFinite(k) ? k : t;
        }
        return Easing.Evaluate(Ease, t, Overshoot, Period);
    }
}

/// <summary>What <see cref="TweenHandleExtensions.WaitForCompletion{T}"/> hands a routine to yield.</summary>
internal sealed class TweenWait : IWaitCondition
{
    private readonly TweenCore _core;
    private readonly int _version;

    public TweenWait(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>Waits until the tween completes or dies (a kill, or the pool handing the core to another tween).</summary>
    public bool KeepWaiting => _core.Version == _version && _core.Alive && !_core.Complete;
}
