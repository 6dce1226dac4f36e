using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DoodleDerby.Platform;

/// <summary>
/// Puts its object under physics. Dynamic bodies are simulated and write their placement back to the
/// transform after each fixed step; kinematic bodies follow their transform (or
/// <see cref="MovePosition"/>) and push dynamic ones. Colliders on the object and on its children
/// (down to the next rigidbody) form the body's shape. When the object deactivates, the body leaves
/// the world and its velocities are cleared.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = 0.2f;
    private float _bounciness;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal readonly List<Collider> Members = new();
    internal readonly List<ColliderShape> Shapes = new();
    /// <summary>Centre of mass in the object's rotation frame (world units, unscaled); the Jitter body sits there.</summary>
    internal Vector3 LocalCom;
    internal int SyncedVersion;
    internal Vector3 SyncedScale;
    internal bool InBodyList;
    // Forces wait for the next step; Jitter would apply them one step later still.
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingAngularAcceleration;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal bool HasRotateTarget;
    internal Quaternion MoveTargetRotation;
    internal Vector3 VelocityBeforeStep;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                Warn($"ignored mass {value}; a mass must be positive and finite");
                return;
            }
            _mass = value;
            if (Body is not null) World!.ApplyMass(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is null) return;
            Body.AffectedByGravity = value;
            Body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Kinematic bodies ignore forces, gravity and contacts. Switching either way clears the velocity;
    /// set <see cref="Velocity"/> after releasing a body to give it a start.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            PendingAcceleration = PendingAngularAcceleration = Vector3.Zero;
            if (Body is null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = default;
            Body.AngularVelocity = default;
            Body.SetActivationState(true);
        }
    }

    public bool IsDynamic => !_isKinematic;

    /// <summary>Linear velocity in world units per second. A kinematic body keeps the value but is not moved by it.</summary>
    public Vector3 Velocity
    {
        get => Body is not null && !_isKinematic ? Body.Velocity.ToNumerics() : _velocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { Warn($"ignored a non-finite velocity {value}"); return; }
            _velocity = value;
            if (Body is not null && !_isKinematic) { Body.Velocity = value.ToJ(); Body.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null && !_isKinematic ? Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { Warn($"ignored a non-finite angular velocity {value}"); return; }
            _angularVelocity = value;
            if (Body is not null && !_isKinematic) { Body.AngularVelocity = value.ToJ(); Body.SetActivationState(true); }
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by (1 + Drag × dt).</summary>
    public float Drag
    {
        get => _drag;
        set { if (CheckNonNegative(value, "drag")) _drag = value; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { if (CheckNonNegative(value, "angular drag")) _angularDrag = value; }
    }

    /// <summary>Coefficient of friction of the whole body (Jitter keeps one per body).</summary>
    public float Friction
    {
        get => _friction;
        set { if (!CheckNonNegative(value, "friction")) return; _friction = value; if (Body is not null) Body.Friction = value; }
    }

    /// <summary>Restitution 0..1: 0 absorbs a hit, 1 bounces back fully.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!CheckNonNegative(value, "bounciness")) return;
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (Body is not null) Body.Restitution = _bounciness;
        }
    }

    /// <summary>Frozen world axes; freezing the rotation keeps a carrier from tipping over.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            if (Body is not null) Body.AllowedMotion = ToMotionAxes(_constraints);
        }
    }

    /// <summary>Centre of mass relative to the object's position, along the object's axes (unscaled).</summary>
    public Vector3 CenterOfMass => LocalCom;

    /// <summary>World position of the body (the transform's, until the next step moves it).</summary>
    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsInWorld => Body is not null;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force)) { Warn($"ignored a non-finite force {force}"); return; }
        if (!Prepare()) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        Body!.SetActivationState(true);
    }

    /// <summary>Torque about world axes; impulse modes use the body's inverse inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(torque)) { Warn($"ignored a non-finite torque {torque}"); return; }
        if (!Prepare()) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += ApplyInverseInertia(torque); break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        Body!.SetActivationState(true);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next step: a kinematic body sweeps there
    /// (pushing dynamic bodies on the way), a dynamic body is placed there and keeps its velocity.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position)) { Warn($"ignored a non-finite MovePosition {position}"); return; }
        HasMoveTarget = true;
        MoveTargetPosition = position;
        Body?.SetActivationState(true);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) ||
            !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            Warn($"ignored an invalid MoveRotation {rotation}");
            return;
        }
        HasRotateTarget = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
        Body?.SetActivationState(true);
    }

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    protected internal override void OnEnable()
    {
        World ??= Scene.Physics();
        World.MarkDirty(this);
    }

    protected internal override void OnDisable()
    {
        _velocity = _angularVelocity = Vector3.Zero;
        PendingAcceleration = PendingAngularAcceleration = Vector3.Zero;
        HasMoveTarget = HasRotateTarget = false;
        World?.MarkDirty(this);
    }

    protected internal override void OnDestroy() => World?.MarkDirty(this);

    /// <summary>Brings a body just added or changed into the world, so an impulse right after AddComponent works.</summary>
    private bool Prepare()
    {
        if (!IsActiveAndEnabled || World is null) return false;
        if (Body is null) World.SyncTransforms();
        return Body is not null && !_isKinematic;
    }

    private Vector3 ApplyInverseInertia(Vector3 v)
    {
        var m = Body!.InverseInertia;
        var j = v.ToJ();
        return Jitter2.LinearMath.JVector.Transform(j, m).ToNumerics();
    }

    internal void ApplySettingsTo(JBody body)
    {
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.Damping = (0f, 0f); // drag is ours, per fixed step
        body.Friction = _friction;
        body.Restitution = _bounciness;
        body.AllowedMotion = ToMotionAxes(_constraints);
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    /// <summary>Keeps the velocities while the Jitter body is rebuilt or removed.</summary>
    internal void CaptureState()
    {
        if (Body is null || _isKinematic) return;
        _velocity = Body.Velocity.ToNumerics();
        _angularVelocity = Body.AngularVelocity.ToNumerics();
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private bool CheckNonNegative(float value, string name)
    {
        if (float.IsFinite(value) && value >= 0) return true;
        Warn($"ignored {name} {value}; it must be zero or more");
        return false;
    }

    private void Warn(string text)
    {
        if (GameObject is not null) Log.Warning($"Rigidbody on '{GameObject.Name}': {text}");
    }
}
