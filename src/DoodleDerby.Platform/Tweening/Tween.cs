namespace DoodleDerby.Platform;

/// <summary>
/// What <see cref="Tween"/> and <see cref="Sequence"/> have in common, so the fluent settings of
/// <see cref="TweenHandleExtensions"/> keep the handle's own type through a chain.
/// </summary>
public interface ITweenHandle
{
    internal TweenCore? Core { get; }

    internal int Version { get; }
}

/// <summary>
/// A handle to a running tween. It is a small value: copy it, keep it in a field, compare it with default.
/// The tween itself lives in a pool; once it is killed (or completes with auto-kill on) every handle to it goes
/// stale: settings and controls do nothing and queries answer as for a dead tween, even after the pool has
/// reused the storage for a new tween.
/// </summary>
public readonly struct Tween : ITweenHandle, IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    internal Tween(TweenCore core, int version)
    {
        _core = core;
        _version = version;
    }

    TweenCore? ITweenHandle.Core => _core;
    int ITweenHandle.Version => _version;

    internal TweenCore? Core => _core;

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// A handle to a sequence: a timeline of tweens, intervals and callbacks. Build it completely before its first
/// update; the tweens put into it belong to it from then on (they do not tick on their own, and die with it).
/// Converts to <see cref="Tween"/>, so a sequence can be nested in another one or kept in a Tween field.
/// </summary>
public readonly struct Sequence : ITweenHandle, IEquatable<Sequence>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Sequence(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    TweenCore? ITweenHandle.Core => _core;
    int ITweenHandle.Version => _version;

    public static implicit operator Tween(Sequence s) => s._core is null ? default : new Tween(s._core, s._version);

    /// <summary>Adds <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => Add(tween, AddMode.Append, 0f);

    /// <summary>Adds <paramref name="tween"/> at the start of the last tween added, so both run together.</summary>
    public Sequence Join(Tween tween) => Add(tween, AddMode.Join, 0f);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Add(tween, AddMode.Insert, atPosition);

    /// <summary>Adds <paramref name="tween"/> at the very start, pushing everything else later by its length.</summary>
    public Sequence Prepend(Tween tween) => Add(tween, AddMode.Prepend, 0f);

    /// <summary>Extends the sequence by an empty wait.</summary>
    public Sequence AppendInterval(float interval)
    {
        var core = Layout("AppendInterval");
        if (core is null) return this;
        core.Duration += core.Manager.SafeDuration(interval);
        return this;
    }

    /// <summary>Puts an empty wait before everything already in the sequence.</summary>
    public Sequence PrependInterval(float interval)
    {
        var core = Layout("PrependInterval");
        if (core is null) return this;
        Shift(core, core.Manager.SafeDuration(interval));
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the playhead reaches the current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        var core = Layout("AppendCallback");
        if (core is null) return this;
        AddCallback(core, core.Duration, callback);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the playhead reaches <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        var core = Layout("InsertCallback");
        if (core is null) return this;
        float at = core.Manager.SafeDuration(atPosition);
        AddCallback(core, at, callback);
        if (at > core.Duration) core.Duration = at;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> at the very start of the sequence.</summary>
    public Sequence PrependCallback(Action callback)
    {
        var core = Layout("PrependCallback");
        if (core is null) return this;
        AddCallback(core, 0, callback);
        return this;
    }

    public bool Equals(Sequence other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);

    private enum AddMode { Append, Join, Insert, Prepend }

    private TweenCore? Live => _core is not null && _core.Version == _version && _core.Alive ? _core : null;

    /// <summary>The sequence if it is alive and has not started playing; otherwise logs why the call is ignored.</summary>
    private TweenCore? Layout(string what)
    {
        var core = Live;
        if (core is null) return null;
        if (core.Started || core.Elapsed > 0)
        {
            core.Manager.Log.Warning($"Sequence.{what} after the sequence started playing; ignored.");
            return null;
        }
        return core;
    }

    private Sequence Add(Tween tween, AddMode mode, float at)
    {
        var core = Layout(mode.ToString());
        if (core is null) return this;
        var child = tween.Core;
        if (child is null || child.Version != ((ITweenHandle)tween).Version || !child.Alive)
        {
            core.Manager.Log.Warning($"Sequence.{mode} was given a tween that is no longer alive; ignored.");
            return this;
        }
        if (child.Manager != core.Manager || child.Owner is not null || child.Started || child.Elapsed > 0)
        {
            core.Manager.Log.Warning($"Sequence.{mode} needs a fresh tween of this scene that is in no other sequence; ignored.");
            return this;
        }
        for (var up = core; up is not null; up = up.Owner)
        {
            if (up == child)
            {
                core.Manager.Log.Warning($"Sequence.{mode} would put a sequence inside itself; ignored.");
                return this;
            }
        }
        if (child.Loops < 0)
        {
            core.Manager.Log.Warning("An infinitely looping tween cannot be nested in a sequence; it plays once.");
            child.Loops = child.LoopsAsSet = 1;
        }

        double span = child.FullDuration;
        double start;
        switch (mode)
        {
            case AddMode.Append:
                start = core.Duration;
                break;
            case AddMode.Join:
                start = core.LastInsertStart;
                break;
            case AddMode.Prepend:
                Shift(core, (float)span);
                start = 0;
                break;
            default:
                start = core.Manager.SafeDuration(at);
                break;
        }
        child.Owner = core;
        child.Paused = false;
        Insert(core, new SequenceItem { Start = start, Tween = child });
        core.LastInsertStart = start;
        if (start + span > core.Duration) core.Duration = (float)(start + span);
        return this;
    }

    private static void AddCallback(TweenCore core, double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Insert(core, new SequenceItem { Start = at, Callback = callback });
    }

    // Items stay sorted by start, and items at the same start keep the order they were added in.
    private static void Insert(TweenCore core, SequenceItem item)
    {
        var items = core.Items;
        int i = items.Count;
        while (i > 0 && items[i - 1].Start > item.Start) i--;
        items.Insert(i, item);
    }

    private static void Shift(TweenCore core, float by)
    {
        var items = core.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.Start += by;
            items[i] = item;
        }
        core.Duration += by;
        core.LastInsertStart += by;
    }
}
