using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// Tween shortcuts on a transform. Each runs in the transform's scene, has the transform as its target (so
/// <c>transform.DOKill()</c> and kill-by-target find it) and reads its start value when it starts, after any delay.
/// A tween whose object is destroyed dies quietly at the next update.
/// </summary>
public static class TransformTweenExtensions
{
    private static TweenManager Manager(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.SceneObject.Scene.Tweens();
    }

    private static Tween Make(Transform t, TweenChannel channel, TweenMotion motion, Vector4 param, float duration, bool snapping = false)
    {
        var core = Manager(t).TransformTween(t, channel, motion, param, duration);
        core.Snapping = snapping;
        return new Tween(core);
    }

    private static Vector4 V(Vector3 v) => new(v, 0f);
    private static Vector4 V(float x) => new(x, 0f, 0f, 0f);

    // ---- position ---------------------------------------------------------------------------------

    /// <summary>World position to <paramref name="endValue"/>; <paramref name="snapping"/> rounds to whole units.</summary>
    public static Tween DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Make(t, TweenChannel.Position, TweenMotion.Lerp, V(endValue), duration, snapping);

    public static Tween DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, TweenChannel.PositionX, TweenMotion.Lerp, V(endValue), duration, snapping);

    public static Tween DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, TweenChannel.PositionY, TweenMotion.Lerp, V(endValue), duration, snapping);

    public static Tween DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, TweenChannel.PositionZ, TweenMotion.Lerp, V(endValue), duration, snapping);

    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Make(t, TweenChannel.LocalPosition, TweenMotion.Lerp, V(endValue), duration, snapping);

    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, TweenChannel.LocalPositionX, TweenMotion.Lerp, V(endValue), duration, snapping);

    public static Tween DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, TweenChannel.LocalPositionY, TweenMotion.Lerp, V(endValue), duration, snapping);

    public static Tween DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, TweenChannel.LocalPositionZ, TweenMotion.Lerp, V(endValue), duration, snapping);

    // ---- scale and rotation -----------------------------------------------------------------------

    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) =>
        Make(t, TweenChannel.LocalScale, TweenMotion.Lerp, V(endValue), duration);

    /// <summary>Uniform local scale.</summary>
    public static Tween DOScale(this Transform t, float endValue, float duration) =>
        Make(t, TweenChannel.LocalScale, TweenMotion.Lerp, V(new Vector3(endValue)), duration);

    /// <summary>World rotation to the Euler angles <paramref name="endValue"/> (degrees).</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, TweenChannel.Rotation, endValue, duration, mode);

    /// <summary>Local rotation to the Euler angles <paramref name="endValue"/> (degrees).</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, TweenChannel.LocalRotation, endValue, duration, mode);

    private static Tween Rotate(Transform t, TweenChannel channel, Vector3 euler, float duration, RotateMode mode)
    {
        var tween = Make(t, channel, mode == RotateMode.Fast ? TweenMotion.Slerp : TweenMotion.Euler, V(euler), duration);
        tween.Core!.EndIsEuler = true;
        return tween;
    }

    // ---- punch and shake --------------------------------------------------------------------------

    /// <summary>
    /// Swings the local position out by <paramref name="punch"/> and back, <paramref name="vibrato"/> swings a
    /// second, each smaller than the last; <paramref name="elasticity"/> (0..1) is how far the swings go past the
    /// start on the way back. Ends exactly where it started. Linear ease unless set.
    /// </summary>
    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Punch(t, TweenChannel.LocalPosition, punch, duration, vibrato, elasticity, snapping);

    /// <summary>Punch of the local scale; see <see cref="DOPunchPosition"/>.</summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TweenChannel.LocalScale, punch, duration, vibrato, elasticity, false);

    /// <summary>Punch of the local rotation by Euler degrees; see <see cref="DOPunchPosition"/>.</summary>
    public static Tween DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TweenChannel.LocalRotation, punch, duration, vibrato, elasticity, false);

    private static Tween Punch(Transform t, TweenChannel channel, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping)
    {
        var manager = Manager(t);
        if (!float.IsFinite(punch.X) || !float.IsFinite(punch.Y) || !float.IsFinite(punch.Z))
        {
            manager.Log.Warning($"Punch {punch} is not finite; punching by zero.");
            punch = Vector3.Zero;
        }
        var tween = Make(t, channel, TweenMotion.Punch, V(punch), duration, snapping);
        var core = tween.Core!;
        core.Vibrato = Math.Max(1, vibrato);
        core.Elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        core.Ease = Ease.Linear;
        return tween;
    }

    /// <summary>Shakes the local position by up to <paramref name="strength"/> on every axis; see the vector overload.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        DOShakePosition(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Shakes the local position: <paramref name="vibrato"/> jolts a second, each roughly opposite the last,
    /// bent by up to <paramref name="randomness"/> degrees, scaled per axis by <paramref name="strength"/> and, with
    /// <paramref name="fadeOut"/>, dying away. Drawn from the scene's seeded random source; ends where it started.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var manager = Manager(t);
        if (!float.IsFinite(strength.X) || !float.IsFinite(strength.Y) || !float.IsFinite(strength.Z))
        {
            manager.Log.Warning($"Shake strength {strength} is not finite; shaking by zero.");
            strength = Vector3.Zero;
        }
        var tween = Make(t, TweenChannel.LocalPosition, TweenMotion.Shake, V(strength), duration, snapping);
        var core = tween.Core!;
        core.Vibrato = Math.Max(1, vibrato);
        core.Randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 90f;
        core.FadeOut = fadeOut;
        core.Ease = Ease.Linear;
        return tween;
    }

    // ---- paths ------------------------------------------------------------------------------------

    /// <summary>
    /// Moves the world position from where it is when the tween starts through <paramref name="waypoints"/>, at an
    /// even speed along the curve. <paramref name="resolution"/> is the number of samples per segment a curved path
    /// is measured with. The points are copied, so the caller may reuse the list.
    /// </summary>
    public static Tween DOPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear, int resolution = 10) =>
        Path(t, TweenChannel.Position, waypoints, duration, pathType, resolution);

    /// <summary>As <see cref="DOPath"/>, in the parent's space.</summary>
    public static Tween DOLocalPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear, int resolution = 10) =>
        Path(t, TweenChannel.LocalPosition, waypoints, duration, pathType, resolution);

    private static Tween Path(Transform t, TweenChannel channel, IReadOnlyList<Vector3>? waypoints, float duration, PathType pathType, int resolution)
    {
        var manager = Manager(t);
        var tween = Make(t, channel, TweenMotion.Path, default, duration);
        var core = tween.Core!;
        core.PathType = pathType;
        core.PathResolution = Math.Clamp(resolution, 1, 1000);
        if (waypoints is null || waypoints.Count == 0)
        {
            manager.Log.Warning($"DOPath on '{t.SceneObject.Name}' has no waypoints; the object stays put.");
            return tween;
        }
        bool dropped = false;
        for (int i = 0; i < waypoints.Count; i++)
        {
            var p = waypoints[i];
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) core.Waypoints.Add(p);
            else dropped = true;
        }
        if (dropped) manager.Log.Warning($"DOPath on '{t.SceneObject.Name}' skipped waypoints that are not finite.");
        return tween;
    }

    // ---- by target --------------------------------------------------------------------------------

    /// <summary>Kills the tweens targeting this transform; with <paramref name="complete"/> they first jump to their end.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Manager(t).Kill(t, complete);
}
