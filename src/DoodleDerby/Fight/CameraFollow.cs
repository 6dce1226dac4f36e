using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// Keeps its object (a camera) <see cref="distance"/> behind and <see cref="height"/> above a
/// target, swinging round behind it at <see cref="rotationDamping"/> degrees a second and easing
/// its height. It places the object only; its rotation is left to whatever aims it.
/// <para>Because the object's rotation is never written, the angle it swings from is read from
/// where it stands: the heading from the follower to the target. Directly above the target that
/// heading is undefined, and the object's own yaw is used instead.</para>
/// </summary>
public sealed class CameraFollow : Component
{
    public SceneObject? target;

    /// <summary>Set to <see cref="target"/> when empty; nothing reads it otherwise.</summary>
    public SceneObject? lootAt;

    public float distance = 10f;
    public float height = 4f;

    /// <summary>Rate of the height easing, per second.</summary>
    public float heightDamping = 4f;

    /// <summary>Turning speed, degrees per second.</summary>
    public float rotationDamping = 100f;

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        lootAt ??= target;
        float dt = Clock.DeltaTime;
        var targetPos = target.Transform.Position;
        var own = Transform.Position;

        float angle = CurrentAngle(own, targetPos);
        float wantedAngle = target.Transform.EulerAngles.Y;
        angle = MoveTowardsAngle(angle, wantedAngle, rotationDamping * dt);

        float h = own.Y;
        float wantedHeight = targetPos.Y + height;
        h += (wantedHeight - h) * MathUtil.Clamp01(heightDamping * dt);

        var behind = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad));
        var pos = targetPos - distance * behind;
        pos.Y = h;
        if (float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z)) Transform.Position = pos;
    }

    private float CurrentAngle(Vector3 own, Vector3 targetPos)
    {
        float dx = targetPos.X - own.X, dz = targetPos.Z - own.Z;
        if (dx * dx + dz * dz < 1e-10f) return Transform.EulerAngles.Y;
        return MathF.Atan2(dx, dz) * MathUtil.Rad2Deg;
    }

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> (degrees) by at most <paramref name="maxDelta"/>, along the shorter arc.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (MathF.Abs(delta) <= maxDelta) return current + delta;
        return current + MathF.Sign(delta) * maxDelta;
    }

    /// <summary>The signed shortest turn from <paramref name="current"/> to <paramref name="target"/>, in -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = (target - current) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
