using DoodleDerby.Platform;

namespace DoodleDerby.Motion;

/// <summary>
/// A constant-rate tween of one property of its own object, advanced in its Update, so it stands
/// still while the object is inactive and goes on when it is active again. Each frame adds
/// speed × scaled frame time to the property; on the frame the remaining time runs out the
/// property is written with the target exactly and the completion action runs, once.
/// </summary>
public abstract class KivTweenDriverBase : Component
{
    /// <summary>
    /// Remaining time closer to zero than this counts as finished: frame times summed in floats
    /// land a few ulps off, and a tween must not slip a whole frame for that.
    /// </summary>
    public const float FinishTolerance = 1e-5f;

    /// <summary>Remaining time of the running tween in seconds; 0 or less is idle.</summary>
    public float tweenDuration;

    protected Action? _onComplete;

    public bool IsRunning => tweenDuration > 0f;

    /// <summary>Sets the completion action, replacing any earlier one.</summary>
    public KivTweenDriverBase OnComplete(Action? completeAction)
    {
        _onComplete = completeAction;
        return this;
    }

    /// <summary>Empties the completion action.</summary>
    public KivTweenDriverBase ClearCompleteAction()
    {
        _onComplete = null;
        return this;
    }

    /// <summary>Runs the completion action if one is set.</summary>
    public void InvokeCompleteAction() => _onComplete?.Invoke();

    protected override void Update()
    {
        if (tweenDuration <= 0f) return;
        float dt = Clock.DeltaTime;
        Advance(dt);
        tweenDuration -= dt;
        if (tweenDuration <= FinishTolerance)
        {
            tweenDuration = 0f;
            Snap();
            InvokeCompleteAction();
        }
    }

    /// <summary>Adds one frame's step to the property.</summary>
    protected abstract void Advance(float dt);

    /// <summary>Writes the target into the property exactly.</summary>
    protected abstract void Snap();

    /// <summary>
    /// Sets the remaining time of a new tween. A duration of 0 or less leaves the driver idle
    /// (nothing moves, nothing snaps, no action); NaN does the same with a log line. False when idle.
    /// </summary>
    protected bool Begin(float duration, bool targetIsFinite)
    {
        if (float.IsNaN(duration) || float.IsInfinity(duration) || !targetIsFinite)
        {
            Log.Warning($"{GetType().Name} on '{GameObject.Name}': duration {duration} or target is not a number; the tween was not started.");
            tweenDuration = 0f;
            return false;
        }
        tweenDuration = duration;
        return duration > 0f;
    }

    protected static bool Finite(System.Numerics.Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    protected static bool Finite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected static bool Finite(System.Numerics.Vector4 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);
}
