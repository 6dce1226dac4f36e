using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>How a tween turns eased progress into a value.</summary>
internal enum TweenMotion : byte { Lerp, Slerp, Euler, Alpha, Punch, Shake, Path }

/// <summary>
/// The value half of a tween: which property of which subject it drives, the start and end it blends between,
/// and how. Values travel as four float lanes whatever the property's type; the property packs and unpacks them.
/// The timeline (<see cref="TweenCore"/>) says when and with what eased progress.
/// </summary>
internal sealed class TweenValue
{
    private readonly TweenCore _core;

    internal TweenValue(TweenCore core)
    {
        _core = core;
    }

    internal TweenProperty? Property;

    /// <summary>What the property reads and writes: its target, or the getter of a getter-and-setter tween.</summary>
    internal object? Subject;

    /// <summary>The setter of a getter-and-setter tween, or the callback of an ownerless float.</summary>
    internal Delegate? Setter;

    internal TweenMotion Motion;
    internal Vector4 EndParam;
    internal bool EndIsEuler;
    internal bool FromApplied;
    internal bool Relative;
    internal bool Snapping;
    internal Vector4 Start;
    internal Vector4 End;
    internal Vector4 Change;

    /// <summary>Punch, shake and path settings and tables, made with the pooled core so no effect allocates in play.</summary>
    internal readonly TweenEffect Effect = new();

    internal void Reset()
    {
        Property = null;
        Subject = null;
        Setter = null;
        Motion = TweenMotion.Lerp;
        EndParam = Start = End = Change = default;
        EndIsEuler = FromApplied = Relative = Snapping = false;
        Effect.Reset();
    }

    internal void Release()
    {
        Property = null;
        Subject = null;
        Setter = null;
        Effect.Release();
    }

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
                    if (Relative) euler += MathUtil.ToEuler(TweenLanes.ToQuaternion(current));
                    End = TweenLanes.FromQuaternion(MathUtil.FromEuler(euler));
                }
                else
                {
                    End = Relative ? TweenLanes.FromQuaternion(TweenLanes.ToQuaternion(current) * TweenLanes.ToQuaternion(EndParam)) : EndParam;
                }
                break;
            case TweenMotion.Euler:
                {
                    var euler = MathUtil.ToEuler(TweenLanes.ToQuaternion(current));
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
                Effect.BuildShake(_core.Manager.Scene.Random, new Vector3(EndParam.X, EndParam.Y, EndParam.Z), _core.Duration);
                break;
            case TweenMotion.Path:
                Start = current;
                Effect.BuildPath(new Vector3(Start.X, Start.Y, Start.Z), Relative);
                break;
        }
        if (!Finite(End))
        {
            _core.Manager.Log.Warning($"Tween end value {End} is not a finite number; the tween holds its start value.");
            End = Start;
        }
        Change = End - Start;
    }

    /// <summary>Swaps start and end at once: the value jumps to the given one and tweens back to where it was.</summary>
    internal bool ApplyFrom()
    {
        if (Motion is not (TweenMotion.Lerp or TweenMotion.Slerp or TweenMotion.Alpha))
        {
            _core.Manager.Log.Warning("From() works on value, colour, alpha and rotation tweens only; ignored.");
            return false;
        }
        FromApplied = false;
        Startup();
        (Start, End) = (End, Start);
        Change = End - Start;
        FromApplied = true;
        _core.Apply(0, 0f);
        return true;
    }

    /// <summary>
    /// Writes the value at eased progress <paramref name="k"/>; <paramref name="offset"/> is how many whole
    /// changes an incremental loop has already added.
    /// </summary>
    internal void Apply(int offset, float k)
    {
        switch (Motion)
        {
            case TweenMotion.Lerp:
                {
                    Vector4 v = offset == 0 && k == 1f ? End
                        : offset == 0 && k == 0f ? Start
                        : Start + Change * (offset + k);
                    Write(v);
                    break;
                }
            case TweenMotion.Slerp:
                {
                    Vector4 v = k == 1f ? End : k == 0f ? Start
                        : TweenLanes.FromQuaternion(Quaternion.Slerp(TweenLanes.ToQuaternion(Start), TweenLanes.ToQuaternion(End), k));
                    Write(v);
                    break;
                }
            case TweenMotion.Euler:
                {
                    Vector4 e = k == 1f ? End : k == 0f ? Start : Start + Change * k;
                    Write(TweenLanes.FromQuaternion(MathUtil.FromEuler(new Vector3(e.X, e.Y, e.Z))));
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
                WriteOffset(Effect.PunchOffset(k, new Vector3(EndParam.X, EndParam.Y, EndParam.Z), _core.Duration));
                break;
            case TweenMotion.Shake:
                WriteOffset(Effect.ShakeOffset(k));
                break;
            case TweenMotion.Path:
                Write(new Vector4(Effect.PathPoint(k), 0f));
                break;
        }
    }

    // An offset on a rotation is a turn by those Euler angles; on anything else it is added lane by lane.
    private void WriteOffset(Vector3 offset)
    {
        if (Property!.Lane == TweenLane.Quaternion)
        {
            var q = TweenLanes.ToQuaternion(Start);
            Write(offset == Vector3.Zero ? Start : TweenLanes.FromQuaternion(q * MathUtil.FromEuler(offset)));
        }
        else
        {
            Write(offset == Vector3.Zero ? Start : Start + new Vector4(offset, 0f));
        }
    }

    internal Vector4 Read() => Property is null ? default : Property.Read(this);

    internal void Write(Vector4 v)
    {
        // Snapping rounds all four lanes, whatever the property uses of them.
        if (Snapping)
        {
            v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
        }
        Property?.Write(this, v);
    }

    private static bool Finite(Vector4 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);
}
