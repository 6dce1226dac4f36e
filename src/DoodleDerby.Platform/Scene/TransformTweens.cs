using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// What of a transform a tween can animate, and the shortcuts that do it. Each shortcut runs in the transform's
/// scene, has the transform as its target (so <c>transform.DOKill()</c> and kill-by-target find it) and reads its
/// start value when it starts, after any delay. A tween whose object is destroyed dies quietly at the next update.
/// </summary>
public static class TransformTweens
{
    public static readonly TweenProperty<Transform, Vector3> Position = TweenProperty.Of<Transform, Vector3, PositionOf>("position");

    public static readonly TweenProperty<Transform, Vector3> LocalPosition = TweenProperty.Of<Transform, Vector3, LocalPositionOf>("local position");

    public static readonly TweenProperty<Transform, Vector3> LocalScale = TweenProperty.Of<Transform, Vector3, LocalScaleOf>("local scale");

    public static readonly TweenProperty<Transform, Quaternion> Rotation = TweenProperty.Of<Transform, Quaternion, RotationOf>("rotation");

    public static readonly TweenProperty<Transform, Quaternion> LocalRotation = TweenProperty.Of<Transform, Quaternion, LocalRotationOf>("local rotation");

    // One axis leaves the other two to whatever else moves the object in the meantime.
    public static readonly TweenProperty<Transform, float> PositionX = TweenProperty.Of<Transform, float, PositionXOf>("position x");

    public static readonly TweenProperty<Transform, float> PositionY = TweenProperty.Of<Transform, float, PositionYOf>("position y");

    public static readonly TweenProperty<Transform, float> PositionZ = TweenProperty.Of<Transform, float, PositionZOf>("position z");

    public static readonly TweenProperty<Transform, float> LocalPositionX = TweenProperty.Of<Transform, float, LocalPositionXOf>("local position x");

    public static readonly TweenProperty<Transform, float> LocalPositionY = TweenProperty.Of<Transform, float, LocalPositionYOf>("local position y");

    public static readonly TweenProperty<Transform, float> LocalPositionZ = TweenProperty.Of<Transform, float, LocalPositionZOf>("local position z");

    // The accessors are structs so the tweens of the most animated properties in the game call straight into the transform.
    private struct PositionOf : ITweenAccessor<Transform, Vector3>
    {
        public static Vector3 Get(Transform t) => t.Position;
        public static void Set(Transform t, Vector3 v) => t.Position = v;
    }

    private struct LocalPositionOf : ITweenAccessor<Transform, Vector3>
    {
        public static Vector3 Get(Transform t) => t.LocalPosition;
        public static void Set(Transform t, Vector3 v) => t.LocalPosition = v;
    }

    private struct LocalScaleOf : ITweenAccessor<Transform, Vector3>
    {
        public static Vector3 Get(Transform t) => t.LocalScale;
        public static void Set(Transform t, Vector3 v) => t.LocalScale = v;
    }

    private struct RotationOf : ITweenAccessor<Transform, Quaternion>
    {
        public static Quaternion Get(Transform t) => t.Rotation;
        public static void Set(Transform t, Quaternion v) => t.Rotation = v;
    }

    private struct LocalRotationOf : ITweenAccessor<Transform, Quaternion>
    {
        public static Quaternion Get(Transform t) => t.LocalRotation;
        public static void Set(Transform t, Quaternion v) => t.LocalRotation = v;
    }

    private struct PositionXOf : ITweenAccessor<Transform, float>
    {
        public static float Get(Transform t) => t.Position.X;
        public static void Set(Transform t, float v) { var p = t.Position; p.X = v; t.Position = p; }
    }

    private struct PositionYOf : ITweenAccessor<Transform, float>
    {
        public static float Get(Transform t) => t.Position.Y;
        public static void Set(Transform t, float v) { var p = t.Position; p.Y = v; t.Position = p; }
    }

    private struct PositionZOf : ITweenAccessor<Transform, float>
    {
        public static float Get(Transform t) => t.Position.Z;
        public static void Set(Transform t, float v) { var p = t.Position; p.Z = v; t.Position = p; }
    }

    private struct LocalPositionXOf : ITweenAccessor<Transform, float>
    {
        public static float Get(Transform t) => t.LocalPosition.X;
        public static void Set(Transform t, float v) { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }
    }

    private struct LocalPositionYOf : ITweenAccessor<Transform, float>
    {
        public static float Get(Transform t) => t.LocalPosition.Y;
        public static void Set(Transform t, float v) { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }
    }

    private struct LocalPositionZOf : ITweenAccessor<Transform, float>
    {
        public static float Get(Transform t) => t.LocalPosition.Z;
        public static void Set(Transform t, float v) { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }
    }

    private static TweenManager Tweens(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.SceneObject.Scene.Tweens();
    }

    // ---- position ---------------------------------------------------------------------------------

    /// <summary>World position to <paramref name="endValue"/>; <paramref name="snapping"/> rounds to whole units.</summary>
    public static Tween DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens(t).To(t, Position, endValue, duration, snapping);

    public static Tween DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens(t).To(t, PositionX, endValue, duration, snapping);

    public static Tween DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens(t).To(t, PositionY, endValue, duration, snapping);

    public static Tween DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens(t).To(t, PositionZ, endValue, duration, snapping);

    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens(t).To(t, LocalPosition, endValue, duration, snapping);

    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens(t).To(t, LocalPositionX, endValue, duration, snapping);

    public static Tween DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens(t).To(t, LocalPositionY, endValue, duration, snapping);

    public static Tween DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens(t).To(t, LocalPositionZ, endValue, duration, snapping);

    // ---- scale and rotation -----------------------------------------------------------------------

    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens(t).To(t, LocalScale, endValue, duration);

    /// <summary>Uniform local scale.</summary>
    public static Tween DOScale(this Transform t, float endValue, float duration) =>
        Tweens(t).To(t, LocalScale, new Vector3(endValue), duration);

    /// <summary>World rotation to the Euler angles <paramref name="endValue"/> (degrees).</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens(t).Rotate(t, Rotation, endValue, duration, mode);

    /// <summary>Local rotation to the Euler angles <paramref name="endValue"/> (degrees).</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens(t).Rotate(t, LocalRotation, endValue, duration, mode);

    // ---- punch and shake --------------------------------------------------------------------------

    /// <summary>
    /// Swings the local position out by <paramref name="punch"/> and back, <paramref name="vibrato"/> swings a
    /// second, each smaller than the last; <paramref name="elasticity"/> (0..1) is how far the swings go past the
    /// start on the way back. Ends exactly where it started. Linear ease unless set.
    /// </summary>
    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Tweens(t).Punch(t, LocalPosition, punch, duration, vibrato, elasticity, snapping);

    /// <summary>Punch of the local scale; see <see cref="DOPunchPosition"/>.</summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens(t).Punch(t, LocalScale, punch, duration, vibrato, elasticity);

    /// <summary>Punch of the local rotation by Euler degrees; see <see cref="DOPunchPosition"/>.</summary>
    public static Tween DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens(t).Punch(t, LocalRotation, punch, duration, vibrato, elasticity);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> on every axis; see the vector overload.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        DOShakePosition(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Shakes the local position: <paramref name="vibrato"/> jolts a second, each roughly opposite the last,
    /// bent by up to <paramref name="randomness"/> degrees, scaled per axis by <paramref name="strength"/> and, with
    /// <paramref name="fadeOut"/>, dying away. Drawn from the scene's seeded random source; ends where it started.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Tweens(t).Shake(t, LocalPosition, duration, strength, vibrato, randomness, snapping, fadeOut);

    // ---- paths ------------------------------------------------------------------------------------

    /// <summary>
    /// Moves the world position from where it is when the tween starts through <paramref name="waypoints"/>, at an
    /// even speed along the curve. <paramref name="resolution"/> is the number of samples per segment a curved path
    /// is measured with. The points are copied, so the caller may reuse the list.
    /// </summary>
    public static Tween DOPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear, int resolution = 10) =>
        Tweens(t).Path(t, Position, waypoints, duration, pathType, resolution);

    /// <summary>As <see cref="DOPath"/>, in the parent's space.</summary>
    public static Tween DOLocalPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType = PathType.Linear, int resolution = 10) =>
        Tweens(t).Path(t, LocalPosition, waypoints, duration, pathType, resolution);

    // ---- by target --------------------------------------------------------------------------------

    /// <summary>Kills the tweens targeting this transform; with <paramref name="complete"/> they first jump to their end.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens(t).Kill(t, complete);
}
