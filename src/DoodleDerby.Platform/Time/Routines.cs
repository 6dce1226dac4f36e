using System.Collections;

namespace DoodleDerby.Platform;

/// <summary>Something a routine can yield that keeps it waiting until <see cref="KeepWaiting"/> turns false.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Yield to wait this many seconds of scaled game time. Cache and reuse instances freely.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yield to wait this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yield to resume right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yield to wait until the predicate holds (checked once a frame).</summary>
public sealed class WaitUntil : IWaitCondition
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public bool KeepWaiting => !_predicate();
}

/// <summary>A running timed routine. Yield one from another routine to wait for it to end.</summary>
public sealed class Routine : IWaitCondition
{
    internal IEnumerator? Body;
    internal Component? Owner;
    internal Routine? Child;       // a nested routine we wait for
    internal double ResumeAt;
    internal long ScheduledFrame;
    internal bool Realtime;
    internal bool WaitFixed;
    internal IWaitCondition? Condition;
    internal Stack<IEnumerator>? Nested;

    public bool IsRunning { get; internal set; }
    public bool KeepWaiting => IsRunning;
}

/// <summary>
/// Scheduler of timed routines. Seconds are scaled game time; a routine resumes in the frame
/// its wait ends, after Update. A routine stops with its owner's StopAllRoutines, when its owner's
/// object deactivates, or when it throws (logged).
/// </summary>
public sealed class Routines
{
    private readonly Scene _scene;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();
    private bool _ticking;

    internal Routines(Scene scene) { _scene = scene; }

    public int Count => _running.Count + _added.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { Body = body, Owner = owner, IsRunning = true };
        if (!owner.GameObject.ActiveInHierarchy)
        {
            // As in most engines: a routine cannot start on an inactive object.
            _scene.Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive.");
            r.IsRunning = false;
            return r;
        }
        // The first step runs at once, like a call, so code before the first yield is not delayed.
        Advance(r);
        if (r.IsRunning)
        {
            if (_ticking) _added.Add(r);
            else _running.Add(r);
        }
        return r;
    }

    public void Stop(Routine r) => r.IsRunning = false;

    public void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopAllOf(SceneObject obj)
    {
        if (_running.Count == 0 && _added.Count == 0) return;
        foreach (var r in _running) if (r.Owner?.GameObject == obj) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner?.GameObject == obj) r.IsRunning = false;
    }

    internal void AfterFixedStep()
    {
        _ticking = true;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (r.IsRunning && r.WaitFixed)
                {
                    r.WaitFixed = false;
                    Advance(r);
                }
            }
        }
        finally { _ticking = false; }
        Compact();
    }

    internal void Tick()
    {
        _ticking = true;
        try
        {
            double now = _scene.Clock.TimeAsDouble;
            double realNow = _scene.Clock.UnscaledTimeAsDouble;
            long frame = _scene.Clock.FrameCount;
            for (int i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                // Never resume in the frame the wait began: a one-frame wait means the next frame.
                if (!r.IsRunning || r.WaitFixed || r.ScheduledFrame == frame) continue;
                if (r.Child is not null)
                {
                    if (r.Child.IsRunning) continue;
                    r.Child = null;
                }
                else if (r.Condition is not null)
                {
                    bool wait;
                    try { wait = r.Condition.KeepWaiting; }
                    catch (Exception ex) when (!_scene.RethrowCallbackExceptions)
                    {
                        _scene.ReportException(ex, $"routine wait of '{r.Owner?.GameObject.Name}'");
                        r.IsRunning = false;
                        continue;
                    }
                    if (wait) continue;
                    r.Condition = null;
                }
                else if ((r.Realtime ? realNow : now) < r.ResumeAt - 1e-6f)
                {
                    continue;
                }
                Advance(r);
            }
        }
        finally { _ticking = false; }
        Compact();
    }

    private void Compact()
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        var body = r.Body!;
        while (true)
        {
            bool moved;
            try { moved = body.MoveNext(); }
            catch (Exception ex) when (!_scene.RethrowCallbackExceptions)
            {
                _scene.ReportException(ex, $"routine of '{r.Owner?.GameObject.Name}'");
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                if (r.Nested is { Count: > 0 })
                {
                    body = r.Body = r.Nested.Pop();
                    continue;
                }
                r.IsRunning = false;
                return;
            }
            if (Schedule(r, body.Current)) return;
            // An IEnumerator was yielded: run it inline as a nested step.
            r.Nested ??= new Stack<IEnumerator>();
            r.Nested.Push(body);
            body = r.Body = (IEnumerator)body.Current!;
        }
    }

    /// <summary>Sets the wait for a yielded value; false when the value is a nested enumerator.</summary>
    private bool Schedule(Routine r, object? yielded)
    {
        var clock = _scene.Clock;
        r.Realtime = false;
        r.ScheduledFrame = clock.FrameCount;
        switch (yielded)
        {
            case null:
                r.ResumeAt = float.NegativeInfinity; // next frame
                return true;
            case WaitForSeconds w:
                r.ResumeAt = clock.TimeAsDouble + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.Realtime = true;
                r.ResumeAt = clock.UnscaledTimeAsDouble + w.Seconds;
                return true;
            case WaitForFixedUpdate:
                r.WaitFixed = true;
                return true;
            case Routine child:
                r.Child = child;
                return true;
            case IWaitCondition condition:
                r.Condition = condition;
                return true;
            case IEnumerator:
                return false;
            default:
                r.ResumeAt = float.NegativeInfinity;
                return true;
        }
    }
}
