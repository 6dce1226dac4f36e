namespace DoodleDerby.Platform;

/// <summary>
/// Scaled and unscaled game time. The scene advances it once per frame with the real elapsed
/// seconds; tests advance it by hand, so nothing in the game reads a wall clock.
/// </summary>
public sealed class GameClock
{
    /// <summary>Fixed physics step, seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this (a stall, a debugger break) counts as this long.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    /// <summary>At most this many fixed steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    // Sums kept in double: a float sum of 1/60 s frames loses whole milliseconds per frame after
    // a few hours (at 4.5 h it advances 0.0176 s a frame), and every wait measured against it
    // with it. A double keeps sub-microsecond steps for centuries of play.
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;

    public float Time => (float)_time;
    public float DeltaTime { get; private set; }
    public float UnscaledTime => (float)_unscaledTime;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedTime => (float)_fixedTime;
    public long FrameCount { get; private set; }

    /// <summary>Scaled seconds since the start, at full precision: measure spans of time with these.</summary>
    public double TimeAsDouble => _time;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public double FixedTimeAsDouble => _fixedTime;

    /// <summary>True while fixed steps run, so DeltaTime reads the fixed step as in most engines.</summary>
    public bool InFixedStep { get; internal set; }

    internal float FixedAccumulator;

    /// <summary>Begins a frame of <paramref name="realDelta"/> seconds (clamped to 0..MaxDeltaTime).</summary>
    public void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxDeltaTime) realDelta = MaxDeltaTime;
        UnscaledDeltaTime = realDelta;
        _unscaledTime += realDelta;
        DeltaTime = realDelta * _timeScale;
        _time += DeltaTime;
        FrameCount++;
        FixedAccumulator += DeltaTime;
    }

    /// <summary>How many fixed steps this frame owes; drops a backlog beyond the cap.</summary>
    internal int TakeFixedSteps()
    {
        int steps = (int)MathF.Floor(FixedAccumulator / FixedDeltaTime + 1e-4f);
        if (steps > MaxFixedStepsPerFrame)
        {
            steps = MaxFixedStepsPerFrame;
            FixedAccumulator = 0f;
        }
        else
        {
            FixedAccumulator -= steps * FixedDeltaTime;
            if (FixedAccumulator < 0f) FixedAccumulator = 0f;
        }
        return steps;
    }

    internal void AdvanceFixed() => _fixedTime += FixedDeltaTime;

    /// <summary>The delta a game callback should use right now.</summary>
    public float CurrentDelta => InFixedStep ? FixedDeltaTime : DeltaTime;
}
