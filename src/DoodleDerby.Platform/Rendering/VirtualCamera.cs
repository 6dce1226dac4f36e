using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>The lens a virtual camera hands to the real camera.</summary>
public struct LensSettings
{
    public static readonly LensSettings Default = new() { FieldOfView = 60f, NearClipPlane = 0.3f, FarClipPlane = 1000f, OrthographicSize = 5f };

    /// <summary>Vertical view angle, degrees.</summary>
    public float FieldOfView;
    public float NearClipPlane;
    public float FarClipPlane;
    public float OrthographicSize;

    public static LensSettings Lerp(in LensSettings a, in LensSettings b, float t) => new()
    {
        FieldOfView = MathUtil.Lerp(a.FieldOfView, b.FieldOfView, t),
        NearClipPlane = MathUtil.Lerp(a.NearClipPlane, b.NearClipPlane, t),
        FarClipPlane = MathUtil.Lerp(a.FarClipPlane, b.FarClipPlane, t),
        OrthographicSize = MathUtil.Lerp(a.OrthographicSize, b.OrthographicSize, t),
    };
}

/// <summary>Where a camera stands and what lens it uses: what the brain blends between.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, LensSettings Lens)
{
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), LensSettings.Lerp(a.Lens, b.Lens, t));
}

public enum FollowOffsetSpace
{
    /// <summary>The offset is added in world axes (a rig that keeps its heading).</summary>
    World,
    /// <summary>The offset turns with the followed object (a chase camera).</summary>
    Target,
}

/// <summary>
/// A camera placement the <see cref="CameraBrain"/> may show. The enabled, active virtual camera
/// of highest <see cref="Priority"/> is live and drives the main camera. With a
/// <see cref="Follow"/> target it places its own object at the target plus
/// <see cref="FollowOffset"/>; with a <see cref="LookAt"/> target it aims at it. Without either
/// it simply stays where its object is, so a rig can move it by hand.
/// </summary>
public sealed class VirtualCamera : Component
{
    private LensSettings _lens = LensSettings.Default;
    private int _priority = 10;
    private float _damping;
    private bool _snapNext = true;

    public int Priority
    {
        get => _priority;
        set => _priority = value;
    }

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 FollowOffset { get; set; }
    public FollowOffsetSpace OffsetSpace { get; set; } = FollowOffsetSpace.World;

    /// <summary>
    /// Seconds for the follow to close most (63 %) of a gap; 0 sticks to the target. The first
    /// update after enabling always snaps, so a camera never swoops in from where it last was.
    /// </summary>
    public float Damping
    {
        get => _damping;
        set => _damping = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The lens, changed in place: <c>vcam.Lens.FieldOfView = 40f</c>.</summary>
    public ref LensSettings Lens => ref _lens;

    /// <summary>The pose this camera wants the real camera to have now.</summary>
    public CameraPose Pose => new(Transform.Position, Transform.Rotation, _lens);

    internal long ActivationStamp;

    /// <summary>Moves the object onto its follow and look-at targets; called by the brain each frame.</summary>
    internal void UpdatePlacement(float deltaTime)
    {
        if (Follow is { } follow && !follow.SceneObject.IsDestroyed)
        {
            var offset = OffsetSpace == FollowOffsetSpace.Target ? Vector3.Transform(FollowOffset, follow.Rotation) : FollowOffset;
            var wanted = follow.Position + offset;
            if (_snapNext || _damping <= 0f) Transform.Position = wanted;
            else Transform.Position = Vector3.Lerp(Transform.Position, wanted, 1f - MathF.Exp(-deltaTime / _damping));
        }
        if (LookAt is { } look && !look.SceneObject.IsDestroyed)
        {
            var dir = look.Position - Transform.Position;
            if (dir.LengthSquared() > 1e-10f)
            {
                var wanted = MathUtil.LookRotation(dir, Vector3.UnitY);
                if (_snapNext || _damping <= 0f) Transform.Rotation = wanted;
                else Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wanted, 1f - MathF.Exp(-deltaTime / _damping));
            }
        }
        _snapNext = false;
    }

    /// <summary>Jump onto the targets at the next update instead of damping toward them.</summary>
    public void SnapToTargets() => _snapNext = true;

    protected internal override void OnEnable()
    {
        _snapNext = true;
        Scene.CameraBrain().Register(this);
    }

    protected internal override void OnDisable() => Scene.CameraBrain().Unregister(this);
}
