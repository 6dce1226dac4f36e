using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>Where a tween reads and writes its value.</summary>
internal enum TweenChannel : byte
{
    None,
    Float, Vector2, Vector3, Vector4, Color, Quaternion,
    VirtualFloat,
    Position, LocalPosition, LocalScale, Rotation, LocalRotation,
    PositionX, PositionY, PositionZ, LocalPositionX, LocalPositionY, LocalPositionZ,
    GraphicColor, AnchoredPosition, AnchoredPositionX, AnchoredPositionY,
}

/// <summary>How a tween turns eased progress into a value.</summary>
internal enum TweenMotion : byte { Lerp, Slerp, Euler, Alpha, Punch, Shake, Path }

/// <summary>One entry of a sequence's timeline: a nested tween or a callback.</summary>
internal struct SequenceItem
{
    public double Start;
    public TweenCore? Tween;
    public Action? Callback;
}

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. One class serves both so
/// a single pool holds them. <see cref="Version"/> is bumped on every kill: a handle that remembers an older
/// version refers to a tween that is gone, even after this object has been reused for another one.
/// </summary>
internal sealed class TweenCore
{
    // A mark on a timeline counts as reached this close before it. Float durations (0.3f is a hair above 0.3)
    // and summed float deltas disagree in the last bits; without the slack a moment could slip a frame.
    private const double Epsilon = 1e-5;

    internal TweenManager Manager = null!;
    internal int Version;
    internal bool Alive;
    internal bool InPool;
    internal bool IsSequence;
    internal TweenCore? Owner;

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
    internal bool Relative;
    internal bool Independent;
    internal bool AutoKill = true;
    internal bool Snapping;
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

    // Value tweens.
    internal TweenChannel Channel;
    internal TweenMotion Motion;
    internal Delegate? Getter;
    internal Delegate? Setter;
    internal Transform? Transform;
    internal Component? Subject;
    internal Vector4 EndParam;
    internal bool EndIsEuler;
    internal bool FromApplied;
    internal Vector4 Start;
    internal Vector4 End;
    internal Vector4 Change;
    internal int Vibrato;
    internal float Elasticity;
    internal float Randomness;
    internal bool FadeOut;
    internal PathType PathType;
    internal int PathResolution;
    internal readonly List<Vector3> Points = new();
    internal readonly List<float> Lengths = new();
    internal readonly List<Vector3> Waypoints = new();

    // Sequences.
    internal readonly List<SequenceItem> Items = new();
    internal double LastInsertStart;
    private int _seqLoop;
    private double _seqEff;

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
        Duration = 0f;
        Delay = 0f;
        Loops = LoopsAsSet = 1;
        LoopType = LoopType.Restart;
        Ease = manager.DefaultEase;
        Overshoot = float.NaN;
        Period = 0f;
        CustomEase = null;
        Relative = Independent = Snapping = false;
        AutoKill = manager.DefaultAutoKill;
        Target = Id = null;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        Elapsed = 0;
        Started = Complete = Paused = false;
        CompletedLoops = 0;
        _depth = 0;
        _pendingComplete = _pendingRestart = _pendingKill = false;
        Wait = null;
        Channel = TweenChannel.None;
        Motion = TweenMotion.Lerp;
        Getter = Setter = null;
        Transform = null;
        Subject = null;
        EndParam = Start = End = Change = default;
        EndIsEuler = FromApplied = false;
        Vibrato = 0;
        Elasticity = Randomness = 0f;
        FadeOut = false;
        PathType = PathType.Linear;
        PathResolution = 10;
        Points.Clear();
        Lengths.Clear();
        Waypoints.Clear();
        Items.Clear();
        LastInsertStart = 0;
        _seqLoop = 0;
        _seqEff = -1;
    }

    /// <summary>Drops references so a pooled core keeps nothing of the game alive.</summary>
    internal void Release()
    {
        Getter = Setter = null;
        Transform = null;
        Subject = null;
        Target = Id = null;
        CustomEase = null;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        Wait = null;
        Owner = null;
        Items.Clear();
        Waypoints.Clear();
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
            if (!IsSequence) Startup();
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

    // ---- sequences --------------------------------------------------------------------------------

    private bool IsReversedLoop(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    private void GotoSequence(int loop, double positionInLoop, bool end, bool fire, bool forward, int version)
    {
        if (!forward)
        {
            if (loop == _seqLoop)
            {
                MoveSequence(IsReversedLoop(loop) ? Duration - positionInLoop : positionInLoop, fire: false, version);
                CompletedLoops = loop;
                Complete = false;
                return;
            }
            // Back across a loop boundary: rewind everything and replay silently up to the target.
            MoveSequence(-1, fire: false, version);
            _seqLoop = 0;
            CompletedLoops = 0;
            Complete = false;
            fire = false;
        }

        while (_seqLoop < loop)
        {
            if (!MoveSequence(IsReversedLoop(_seqLoop) ? 0 : Duration, fire, version)) return;
            CompletedLoops = _seqLoop + 1;
            _seqLoop++;
            if (fire && OnStepComplete is not null && !Invoke(OnStepComplete, "OnStepComplete", version)) return;
            // A restarting loop puts every nested tween back to its start before replaying; a yoyo turns round in place.
            if (LoopType != LoopType.Yoyo && !MoveSequence(-1, fire: false, version)) return;
        }

        double target = IsReversedLoop(loop) ? Duration - positionInLoop : positionInLoop;
        if (!MoveSequence(target, fire, version)) return;
        if (fire && OnUpdate is not null && !Invoke(OnUpdate, "OnUpdate", version)) return;

        if (!end)
        {
            Complete = false;
            return;
        }
        if (Complete) return;
        CompletedLoops = Loops;
        if (fire && OnStepComplete is not null && !Invoke(OnStepComplete, "OnStepComplete", version)) return;
        Complete = true;
        if (fire && OnComplete is not null) Invoke(OnComplete, "OnComplete", version);
    }

    /// <summary>
    /// Moves the sequence's own playhead (inside one loop; -1 means before everything) and brings every
    /// nested tween whose span it touches along. Forward passes go in start order, so of two tweens on one
    /// property the later one wins; backward passes go in reverse order for the same reason.
    /// </summary>
    private bool MoveSequence(double target, bool fire, int version)
    {
        double from = _seqEff;
        if (target == from) return true;
        var items = Items;
        if (target > from)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                double s = item.Start;
                if (s > target + Epsilon) break;
                if (item.Callback is not null)
                {
                    if (from < s - Epsilon)
                    {
                        _seqEff = s;
                        if (fire && !Invoke(item.Callback, "sequence callback", version)) return false;
                    }
                    continue;
                }
                var child = item.Tween!;
                double span = child.FullDuration;
                if (from < s + span - Epsilon)
                {
                    child.Goto(Math.Clamp(target - s, 0, span), fire);
                    if (Version != version || !Alive || _pendingComplete || _pendingRestart || _pendingKill) return false;
                }
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                double s = item.Start;
                if (s >= from - Epsilon) continue;
                if (item.Callback is not null)
                {
                    if (target <= s + Epsilon)
                    {
                        _seqEff = s;
                        if (fire && !Invoke(item.Callback, "sequence callback", version)) return false;
                    }
                    continue;
                }
                var child = item.Tween!;
                double span = child.FullDuration;
                if (target < s + span)
                {
                    child.Goto(Math.Clamp(target - s, 0, span), fire: false);
                    if (Version != version || !Alive) return false;
                }
            }
        }
        _seqEff = target;
        return true;
    }

    // ---- values -----------------------------------------------------------------------------------

    /// <summary>Reads the start value when the tween first leaves its delay.</summary>
    internal void Startup()
    {
        if (FromApplied) return;
        var current = Read();
        switch (Motion)
        {
            case TweenMotion.Lerp:
                Start = current;
                End = Relative ? current + EndParam : EndParam;
                break;
            case TweenMotion.Slerp:
                Start = current;
                if (EndIsEuler)
                {
                    var euler = new Vector3(EndParam.X, EndParam.Y, EndParam.Z);
                    if (Relative) euler += MathUtil.ToEuler(AsQuaternion(current));
                    End = AsVector(MathUtil.FromEuler(euler));
                }
                else
                {
                    End = Relative ? AsVector(AsQuaternion(current) * AsQuaternion(EndParam)) : EndParam;
                }
                break;
            case TweenMotion.Euler:
                {
                    var euler = MathUtil.ToEuler(AsQuaternion(current));
                    Start = new Vector4(euler, 0f);
                    End = Relative ? Start + EndParam : EndParam;
                    break;
                }
            case TweenMotion.Alpha:
                Start = new Vector4(current.W, 0f, 0f, 0f);
                End = new Vector4(Relative ? current.W + EndParam.X : EndParam.X, 0f, 0f, 0f);
                break;
            case TweenMotion.Punch:
                Start = current;
                break;
            case TweenMotion.Shake:
                Start = current;
                BuildShake();
                break;
            case TweenMotion.Path:
                Start = current;
                BuildPath();
                break;
        }
        if (!Finite(End))
        {
            Manager.Log.Warning($"Tween end value {End} is not a finite number; the tween holds its start value.");
            End = Start;
        }
        Change = End - Start;
    }

    /// <summary>Swaps start and end at once: the value jumps to the given one and tweens back to where it was.</summary>
    internal bool ApplyFrom()
    {
        if (Motion is not (TweenMotion.Lerp or TweenMotion.Slerp or TweenMotion.Alpha))
        {
            Manager.Log.Warning("From() works on value, colour, alpha and rotation tweens only; ignored.");
            return false;
        }
        FromApplied = false;
        Startup();
        (Start, End) = (End, Start);
        Change = End - Start;
        FromApplied = true;
        Apply(0, 0f);
        return true;
    }

    /// <summary>Writes the value at progress <paramref name="t"/> of loop <paramref name="loop"/>.</summary>
    internal void Apply(int loop, float t)
    {
        bool reversed = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float k = EaseOf(reversed ? 1f - t : t);
        switch (Motion)
        {
            case TweenMotion.Lerp:
                {
                    int offset = LoopType == LoopType.Incremental ? loop : 0;
                    Vector4 v = offset == 0 && k == 1f ? End
                        : offset == 0 && k == 0f ? Start
                        : Start + Change * (offset + k);
                    Write(v);
                    break;
                }
            case TweenMotion.Slerp:
                {
                    Vector4 v = k == 1f ? End : k == 0f ? Start : AsVector(Quaternion.Slerp(AsQuaternion(Start), AsQuaternion(End), k));
                    Write(v);
                    break;
                }
            case TweenMotion.Euler:
                {
                    Vector4 e = k == 1f ? End : k == 0f ? Start : Start + Change * k;
                    Write(AsVector(MathUtil.FromEuler(new Vector3(e.X, e.Y, e.Z))));
                    break;
                }
            case TweenMotion.Alpha:
                {
                    var c = Read();
                    c.W = k == 1f ? End.X : k == 0f ? Start.X : Start.X + Change.X * k;
                    Write(c);
                    break;
                }
            case TweenMotion.Punch:
                WriteOffset(PunchOffset(k));
                break;
            case TweenMotion.Shake:
                WriteOffset(ShakeOffset(k));
                break;
            case TweenMotion.Path:
                Write(new Vector4(PathPoint(k), 0f));
                break;
        }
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

    private void WriteOffset(Vector3 offset)
    {
        if (Channel is TweenChannel.Rotation or TweenChannel.LocalRotation)
        {
            var q = AsQuaternion(Start);
            Write(offset == Vector3.Zero ? Start : AsVector(q * MathUtil.FromEuler(offset)));
        }
        else
        {
            Write(offset == Vector3.Zero ? Start : Start + new Vector4(offset, 0f));
        }
    }

    // A decaying sine: Vibrato swings per second, the return swings scaled by Elasticity, zero at both ends.
    private Vector3 PunchOffset(float k)
    {
        if (!(k > 0f) || k >= 1f) return Vector3.Zero;
        int swings = Math.Max(1, (int)MathF.Round(Vibrato * Duration));
        float wave = MathF.Sin(MathF.PI * swings * k);
        if (wave < 0f) wave *= Elasticity;
        return new Vector3(EndParam.X, EndParam.Y, EndParam.Z) * (wave * (1f - k));
    }

    private Vector3 ShakeOffset(float k)
    {
        var keys = Points;
        if (!(k > 0f) || k >= 1f || keys.Count < 2) return Vector3.Zero;
        float x = k * (keys.Count - 1);
        int i = Math.Min((int)x, keys.Count - 2);
        return Vector3.Lerp(keys[i], keys[i + 1], x - i);
    }

    private void BuildShake()
    {
        var keys = Points;
        keys.Clear();
        var random = Manager.Scene.Random;
        var strength = new Vector3(EndParam.X, EndParam.Y, EndParam.Z);
        int count = Math.Max(2, (int)MathF.Round(Vibrato * Duration));
        keys.Add(Vector3.Zero);
        var dir = RandomUnit(random);
        for (int i = 1; i < count; i++)
        {
            float fade = FadeOut ? 1f - (float)i / count : 1f;
            keys.Add(dir * strength * fade);
            // Each shake heads roughly back the way it came, bent by up to Randomness degrees.
            var axis = Vector3.Cross(dir, RandomUnit(random));
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, Vector3.UnitY);
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.UnitX;
            float angle = random.Range(-Randomness, Randomness) * MathUtil.Deg2Rad;
            dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
        }
        keys.Add(Vector3.Zero);
    }

    private static Vector3 RandomUnit(GameRandom random)
    {
        for (int attempt = 0; attempt < 16; attempt++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            float len = v.LengthSquared();
            if (len > 1e-4f && len <= 1f) return v / MathF.Sqrt(len);
        }
        return Vector3.UnitX;
    }

    // The path starts where the object is when the tween starts; distances are tabled so it moves at an even speed.
    private void BuildPath()
    {
        var pts = Points;
        var lengths = Lengths;
        pts.Clear();
        lengths.Clear();
        var start = new Vector3(Start.X, Start.Y, Start.Z);
        pts.Add(start);
        for (int i = 0; i < Waypoints.Count; i++) pts.Add(Relative ? start + Waypoints[i] : Waypoints[i]);
        int samplesPerSegment = PathType == PathType.CatmullRom ? Math.Max(1, PathResolution) : 1;
        lengths.Add(0f);
        var last = start;
        float total = 0f;
        for (int seg = 0; seg < pts.Count - 1; seg++)
        {
            for (int j = 1; j <= samplesPerSegment; j++)
            {
                var p = CurvePoint(seg, (float)j / samplesPerSegment);
                total += Vector3.Distance(last, p);
                lengths.Add(total);
                last = p;
            }
        }
    }

    private Vector3 PathPoint(float k)
    {
        var pts = Points;
        var lengths = Lengths;
        if (pts.Count == 1 || lengths[^1] <= 0f) return pts[0];
        if (!(k > 0f)) return pts[0];
        if (k >= 1f) return pts[^1];
        float distance = k * lengths[^1];
        int lo = 0;
        int hi = lengths.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= distance) lo = mid;
            else hi = mid;
        }
        float piece = lengths[hi] - lengths[lo];
        float frac = piece > 0f ? (distance - lengths[lo]) / piece : 0f;
        int samplesPerSegment = PathType == PathType.CatmullRom ? Math.Max(1, PathResolution) : 1;
        float u = (lo + frac) / samplesPerSegment;
        int seg = Math.Min((int)u, pts.Count - 2);
        return CurvePoint(seg, u - seg);
    }

    private Vector3 CurvePoint(int seg, float u)
    {
        var pts = Points;
        var p1 = pts[seg];
        var p2 = pts[seg + 1];
        if (PathType == PathType.Linear) return Vector3.Lerp(p1, p2, u);
        // Missing neighbours at the ends are mirrored, so the curve leaves and arrives along its end segments.
        var p0 = seg > 0 ? pts[seg - 1] : 2f * p1 - p2;
        var p3 = seg + 2 < pts.Count ? pts[seg + 2] : 2f * p2 - p1;
        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    internal Vector4 Read()
    {
        switch (Channel)
        {
            case TweenChannel.Float: return new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f);
            case TweenChannel.Vector2: return new Vector4(((Func<Vector2>)Getter!)(), 0f, 0f);
            case TweenChannel.Vector3: return new Vector4(((Func<Vector3>)Getter!)(), 0f);
            case TweenChannel.Vector4: return ((Func<Vector4>)Getter!)();
            case TweenChannel.Color: return ((Func<Color>)Getter!)().ToVector4();
            case TweenChannel.Quaternion: return AsVector(((Func<Quaternion>)Getter!)());
            case TweenChannel.VirtualFloat: return Start;
            case TweenChannel.Position: return new Vector4(Transform!.Position, 0f);
            case TweenChannel.LocalPosition: return new Vector4(Transform!.LocalPosition, 0f);
            case TweenChannel.LocalScale: return new Vector4(Transform!.LocalScale, 0f);
            case TweenChannel.Rotation: return AsVector(Transform!.Rotation);
            case TweenChannel.LocalRotation: return AsVector(Transform!.LocalRotation);
            case TweenChannel.PositionX: return new Vector4(Transform!.Position.X, 0f, 0f, 0f);
            case TweenChannel.PositionY: return new Vector4(Transform!.Position.Y, 0f, 0f, 0f);
            case TweenChannel.PositionZ: return new Vector4(Transform!.Position.Z, 0f, 0f, 0f);
            case TweenChannel.LocalPositionX: return new Vector4(Transform!.LocalPosition.X, 0f, 0f, 0f);
            case TweenChannel.LocalPositionY: return new Vector4(Transform!.LocalPosition.Y, 0f, 0f, 0f);
            case TweenChannel.LocalPositionZ: return new Vector4(Transform!.LocalPosition.Z, 0f, 0f, 0f);
            case TweenChannel.GraphicColor: return ((Graphic)Subject!).Color.ToVector4();
            case TweenChannel.AnchoredPosition: return new Vector4(((RectTransform)Subject!).AnchoredPosition, 0f, 0f);
            case TweenChannel.AnchoredPositionX: return new Vector4(((RectTransform)Subject!).AnchoredPosition.X, 0f, 0f, 0f);
            case TweenChannel.AnchoredPositionY: return new Vector4(((RectTransform)Subject!).AnchoredPosition.Y, 0f, 0f, 0f);
            default: return default;
        }
    }

    internal void Write(Vector4 v)
    {
        // Only the position shortcuts turn snapping on.
        if (Snapping)
        {
            v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
        }
        switch (Channel)
        {
            case TweenChannel.Float:
            case TweenChannel.VirtualFloat:
                ((Action<float>)Setter!)(v.X);
                break;
            case TweenChannel.Vector2: ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y)); break;
            case TweenChannel.Vector3: ((Action<Vector3>)Setter!)(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenChannel.Vector4: ((Action<Vector4>)Setter!)(v); break;
            case TweenChannel.Color: ((Action<Color>)Setter!)(Color.FromVector4(v)); break;
            case TweenChannel.Quaternion: ((Action<Quaternion>)Setter!)(AsQuaternion(v)); break;
            case TweenChannel.Position: Transform!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.LocalPosition: Transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.LocalScale: Transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.Rotation: Transform!.Rotation = AsQuaternion(v); break;
            case TweenChannel.LocalRotation: Transform!.LocalRotation = AsQuaternion(v); break;
            case TweenChannel.PositionX: { var p = Transform!.Position; p.X = v.X; Transform.Position = p; break; }
            case TweenChannel.PositionY: { var p = Transform!.Position; p.Y = v.X; Transform.Position = p; break; }
            case TweenChannel.PositionZ: { var p = Transform!.Position; p.Z = v.X; Transform.Position = p; break; }
            case TweenChannel.LocalPositionX: { var p = Transform!.LocalPosition; p.X = v.X; Transform.LocalPosition = p; break; }
            case TweenChannel.LocalPositionY: { var p = Transform!.LocalPosition; p.Y = v.X; Transform.LocalPosition = p; break; }
            case TweenChannel.LocalPositionZ: { var p = Transform!.LocalPosition; p.Z = v.X; Transform.LocalPosition = p; break; }
            case TweenChannel.GraphicColor: ((Graphic)Subject!).Color = Color.FromVector4(v); break;
            case TweenChannel.AnchoredPosition: ((RectTransform)Subject!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenChannel.AnchoredPositionX: { var r = (RectTransform)Subject!; var p = r.AnchoredPosition; p.X = v.X; r.AnchoredPosition = p; break; }
            case TweenChannel.AnchoredPositionY: { var r = (RectTransform)Subject!; var p = r.AnchoredPosition; p.Y = v.X; r.AnchoredPosition = p; break; }
        }
    }

    internal static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static bool Finite(Vector4 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);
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
