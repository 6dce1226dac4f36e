using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// Spins its object about one local axis, in fixed steps. The angle per step uses the unscaled
/// duration of the last rendered frame, so wheels keep their look at any frame rate and stand
/// still only when no fixed steps run.
/// </summary>
public sealed class BaseRotation : Component
{
    public DirectionEnum direction = DirectionEnum.X;
    public bool stop;

    /// <summary>Degrees per second; the carriers overwrite it.</summary>
    public float speed = 100f;

    /// <summary>Height of the optional bob of <see cref="MoneyMove"/>.</summary>
    public float offest;

    private Vector3 vDir = -Vector3.UnitX;
    private float posY;
    private Sequence _bob;

    /// <summary>The spin axis in the object's own frame (minus x for <see cref="DirectionEnum.X"/>).</summary>
    public Vector3 Axis => vDir;

    protected override void Start()
    {
        vDir = direction switch
        {
            DirectionEnum.Y => Vector3.UnitY,
            DirectionEnum.Z => Vector3.UnitZ,
            _ => -Vector3.UnitX,
        };
        posY = Transform.Position.Y;
    }

    protected override void FixedUpdate()
    {
        if (stop) return;
        float degrees = speed * Clock.UnscaledDeltaTime;
        if (!float.IsFinite(degrees) || degrees == 0f) return;
        var turn = Quaternion.CreateFromAxisAngle(vDir, degrees * (MathF.PI / 180f));
        // About the local axis: the turn acts first, then the object's own rotation.
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
    }

    /// <summary>Bobs the object up by <see cref="offest"/> and back, 0.9 s each way, until it is disabled.</summary>
    public void MoneyMove()
    {
        if (_bob.IsActive()) return;
        _bob = Scene.Tweens().Sequence()
            .Append(Transform.DOMoveY(posY + offest, 0.9f).SetEase(Ease.OutCubic))
            .Append(Transform.DOMoveY(posY, 0.9f).SetEase(Ease.InCubic))
            .SetLoops(-1)
            .SetTarget(this);
    }

    protected override void OnDisable()
    {
        if (_bob.IsActive()) _bob.Kill();
        _bob = default;
    }
}
