using System.Numerics;

namespace DoodleDerby.Platform;

// Making tweens: from a getter and a setter, from a property and its target, and the effects (punch, shake,
// path) on a property. The shortcuts of transforms, graphics and cameras beside their own code call these.
public sealed partial class TweenManager
{
    // ---- getter and setter ------------------------------------------------------------------------

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Accessor(getter, setter, new Vector4(endValue, 0f, 0f, 0f), duration);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Accessor(getter, setter, new Vector4(endValue, 0f, 0f), duration);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Accessor(getter, setter, new Vector4(endValue, 0f), duration);

    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Accessor(getter, setter, endValue, duration);

    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Accessor(getter, setter, endValue.ToVector4(), duration);

    /// <summary>Rotation tween the short way round (spherical interpolation).</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
    {
        var t = Accessor(getter, setter, TweenLanes.FromQuaternion(endValue), duration);
        t.Core!.Value.Motion = TweenMotion.Slerp;
        return t;
    }

    /// <summary>Tweens only the alpha of a colour; red, green and blue are read fresh every frame and kept.</summary>
    public Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        var t = Accessor(getter, setter, new Vector4(endAlpha, 0f, 0f, 0f), duration);
        t.Core!.Value.Motion = TweenMotion.Alpha;
        return t;
    }

    /// <summary>A tween of a value nobody owns: <paramref name="onUpdate"/> gets it every frame.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var core = Rent(isSequence: false);
        var value = core.Value;
        value.Property = OwnerlessFloatProperty.Instance;
        value.Setter = onUpdate;
        value.Start = new Vector4(SafeValue(from), 0f, 0f, 0f);
        value.EndParam = new Vector4(to, 0f, 0f, 0f);
        core.Duration = SafeDuration(duration);
        return new Tween(core);
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert and the rest before its first update.</summary>
    public Sequence Sequence() => new(Rent(isSequence: true));

    /// <summary>Runs <paramref name="callback"/> once, <paramref name="delay"/> seconds from now.</summary>
    public Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var seq = Sequence().AppendInterval(delay).AppendCallback(callback);
        if (ignoreTimeScale) seq.SetUpdate(true);
        return seq;
    }

    private Tween Accessor<T>(Func<T> getter, Action<T> setter, Vector4 end, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Rent(isSequence: false);
        var value = core.Value;
        value.Property = DelegateTweenProperty<T>.Instance;
        value.Subject = getter;
        value.Setter = setter;
        value.EndParam = end;
        core.Duration = SafeDuration(duration);
        return new Tween(core);
    }

    // ---- a property of a target -------------------------------------------------------------------

    /// <summary>
    /// <paramref name="property"/> of <paramref name="target"/> to <paramref name="endValue"/>, read from the target
    /// when the tween starts (after any delay); a rotation goes the short way round. The target is what
    /// kill-by-target and IsTweening match, and a tween whose object is destroyed dies quietly.
    /// <paramref name="snapping"/> rounds every written value to whole numbers.
    /// </summary>
    public Tween To<TTarget, TValue>(TTarget target, TweenProperty<TTarget, TValue> property, TValue endValue, float duration, bool snapping = false)
        where TTarget : class
        where TValue : struct
    {
        var motion = property?.Lane == TweenLane.Quaternion ? TweenMotion.Slerp : TweenMotion.Lerp;
        var core = Bind(target, property!, motion, TweenLanes.Pack(endValue), duration);
        core.Value.Snapping = snapping;
        return new Tween(core);
    }

    /// <summary>Only the alpha of a colour property; red, green and blue are read fresh every frame and kept.</summary>
    public Tween ToAlpha<TTarget>(TTarget target, TweenProperty<TTarget, Color> property, float endAlpha, float duration) where TTarget : class =>
        new(Bind(target, property, TweenMotion.Alpha, new Vector4(endAlpha, 0f, 0f, 0f), duration));

    /// <summary>
    /// A rotation property to the Euler angles <paramref name="eulerDegrees"/>: the short way round, or with
    /// <see cref="RotateMode.FastBeyond360"/> through the angles themselves, so (0, 720, 0) spins twice.
    /// </summary>
    public Tween Rotate<TTarget>(TTarget target, TweenProperty<TTarget, Quaternion> property, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast)
        where TTarget : class
    {
        var motion = mode == RotateMode.Fast ? TweenMotion.Slerp : TweenMotion.Euler;
        var core = Bind(target, property, motion, new Vector4(eulerDegrees, 0f), duration);
        core.Value.EndIsEuler = true;
        return new Tween(core);
    }

    // ---- effects ----------------------------------------------------------------------------------

    /// <summary>
    /// Swings the property out by <paramref name="punch"/> and back, <paramref name="vibrato"/> swings a second,
    /// each smaller than the last; <paramref name="elasticity"/> (0..1) is how far the swings go past the start
    /// on the way back. Ends exactly where it started. Linear ease unless set.
    /// </summary>
    public Tween Punch<TTarget>(TTarget target, TweenProperty<TTarget, Vector3> property, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
        where TTarget : class =>
        PunchOf(target, property, punch, duration, vibrato, elasticity, snapping);

    /// <summary>Punch of a rotation property by <paramref name="punchDegrees"/> Euler degrees.</summary>
    public Tween Punch<TTarget>(TTarget target, TweenProperty<TTarget, Quaternion> property, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f)
        where TTarget : class =>
        PunchOf(target, property, punchDegrees, duration, vibrato, elasticity, snapping: false);

    private Tween PunchOf(object target, TweenProperty property, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping)
    {
        if (!Finite(punch))
        {
            Log.Warning($"Punch {punch} is not finite; punching by zero.");
            punch = Vector3.Zero;
        }
        var core = Swing(target, property, TweenMotion.Punch, punch, duration, vibrato, snapping);
        core.Value.Effect.Elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        return new Tween(core);
    }

    /// <summary>
    /// Shakes the property: <paramref name="vibrato"/> jolts a second, each roughly opposite the last, bent by up
    /// to <paramref name="randomness"/> degrees, scaled per axis by <paramref name="strength"/> and, with
    /// <paramref name="fadeOut"/>, dying away. Drawn from the scene's seeded random source; ends where it started.
    /// </summary>
    public Tween Shake<TTarget>(TTarget target, TweenProperty<TTarget, Vector3> property, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        where TTarget : class
    {
        if (!Finite(strength))
        {
            Log.Warning($"Shake strength {strength} is not finite; shaking by zero.");
            strength = Vector3.Zero;
        }
        var core = Swing(target, property, TweenMotion.Shake, strength, duration, vibrato, snapping);
        var effect = core.Value.Effect;
        effect.Randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 90f;
        effect.FadeOut = fadeOut;
        return new Tween(core);
    }

    // Punches and shakes swing at their own rate, so a linear timeline unless the caller eases it.
    private TweenCore Swing(object target, TweenProperty property, TweenMotion motion, Vector3 amount, float duration, int vibrato, bool snapping)
    {
        var core = Bind(target, property, motion, new Vector4(amount, 0f), duration);
        core.Value.Snapping = snapping;
        core.Value.Effect.Vibrato = Math.Max(1, vibrato);
        core.Ease = Ease.Linear;
        return core;
    }

    /// <summary>
    /// Moves the property from its value when the tween starts through <paramref name="waypoints"/>, at an even
    /// speed along the curve. <paramref name="resolution"/> is the number of samples per segment a curved path is
    /// measured with. The points are copied, so the caller may reuse the list.
    /// </summary>
    public Tween Path<TTarget>(TTarget target, TweenProperty<TTarget, Vector3> property, IReadOnlyList<Vector3>? waypoints, float duration, PathType pathType = PathType.Linear, int resolution = 10)
        where TTarget : class
    {
        var core = Bind(target, property, TweenMotion.Path, default, duration);
        var effect = core.Value.Effect;
        effect.PathType = pathType;
        effect.PathResolution = Math.Clamp(resolution, 1, 1000);
        string name = core.Host?.Name ?? property.Name;
        if (waypoints is null || waypoints.Count == 0)
        {
            Log.Warning($"DOPath on '{name}' has no waypoints; the object stays put.");
            return new Tween(core);
        }
        bool dropped = false;
        for (int i = 0; i < waypoints.Count; i++)
        {
            var p = waypoints[i];
            if (Finite(p)) effect.Waypoints.Add(p);
            else dropped = true;
        }
        if (dropped) Log.Warning($"DOPath on '{name}' skipped waypoints that are not finite.");
        return new Tween(core);
    }

    private TweenCore Bind(object target, TweenProperty property, TweenMotion motion, Vector4 param, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(property);
        var core = Rent(isSequence: false);
        var value = core.Value;
        value.Property = property;
        value.Subject = target;
        value.Motion = motion;
        value.EndParam = param;
        core.Target = target;
        core.Host = HostOf(target);
        core.Duration = SafeDuration(duration);
        return core;
    }

    private static SceneObject? HostOf(object target) => target switch
    {
        Transform t => t.SceneObject,
        Component c => c.GameObject,
        SceneObject o => o,
        _ => null,
    };

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
