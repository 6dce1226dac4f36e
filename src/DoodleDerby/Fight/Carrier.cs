using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// What the player's and the AI's carriers share: a signed speed along the carrier's own forward
/// axis changed only by speed tweens, driven by one state (<see cref="DriveState"/>) and its step
/// function, spinning wheels, the knock-back on a contact, the ground check and the fall when it
/// finds ground. The subclasses decide who drives and what a death or
/// a contact reports.
/// <para>The template carries a kinematic rigid body with gravity off, a trigger volume, a solid
/// box that is switched on only for the fall, a <see cref="CollisionDrop"/>, the wheels and a
/// world-space name tag. A pooled carrier is put back in that state by <see cref="ResetCarrier"/>
/// before each fight, so a controller is added once and re-initialised on reuse.</para>
/// </summary>
public abstract class Carrier : Component, ITriggerListener
{
    /// <summary>How far below itself a carrier looks for the ground layer.</summary>
    public const float GroundRayLength = 10f;

    public const float WheelDriveSpeed = 200f;
    public const float DeathDrop = 2.5f;

    protected float currentMoveSpeed;
    protected float maxMoveSpeed;
    protected bool isMove;
    protected float timeCoe = 1f;
    protected readonly List<BaseRotation> wheels = new();
    protected Tween tween;
    protected CollisionDrop? collisionDrop;
    public CarrierState carrierState;
    protected Text? m_Tag;

    private Rigidbody? _body;
    private BoxCollider? _hull;
    private PhysicsWorld? _physics;
    private Func<float>? _getSpeed;
    private Action<float>? _setSpeed;
    private Action? _arrived;

    public float CurrentMoveSpeed => currentMoveSpeed;
    public float MaxMoveSpeed => maxMoveSpeed;
    public float SpeedChangeRate => timeCoe;
    public bool IsMove => isMove;
    public IReadOnlyList<BaseRotation> Wheels => wheels;
    public CollisionDrop? Drop => collisionDrop;
    public Text? NameTag => m_Tag;

    private SceneObject? _tagCanvas;

    /// <summary>Whether the name tag floats above the carrier (it goes with a fall and when the result shows).</summary>
    public bool NameTagShown => _tagCanvas?.ActiveSelf ?? false;

    /// <summary>Shows or hides the name tag: a tag tumbling off the track with its carrier, or one peeking out from behind the result card, only clutters the view.</summary>
    public void ShowNameTag(bool show) => _tagCanvas?.SetActive(show);

    /// <summary>The text the name tag shows.</summary>
    protected abstract string TagText { get; }

    /// <summary>The tag of the carrier this one reacts to.</summary>
    protected abstract string OpponentTag { get; }

    protected override void Awake()
    {
        FindParts();
        _getSpeed = () => currentMoveSpeed;
        _setSpeed = v => currentMoveSpeed = v;
        _arrived = () => Step(DriveEvent.Arrived);
    }

    private void FindParts()
    {
        wheels.Clear();
        wheels.AddRange(GameObject.GetComponentsInChildren<BaseRotation>());
        collisionDrop = GetComponent<CollisionDrop>();
        m_Tag = GameObject.GetComponentInChildren<Text>(includeInactive: true);
        _tagCanvas = m_Tag?.GetComponentInParent<Canvas>()?.GameObject;
        _body = GetComponent<Rigidbody>();
        _hull = null;
        foreach (var box in GameObject.GetComponents<BoxCollider>())
            if (!box.IsTrigger) { _hull = box; break; }
        _physics = Scene.Physics();
        if (collisionDrop is null) Log.Warning($"{GetType().Name} on '{GameObject.Name}': no CollisionDrop; contacts knock nothing off.");
        if (_body is null) Log.Warning($"{GetType().Name} on '{GameObject.Name}': no Rigidbody; a death will not fall.");
    }

    /// <summary>The fight this carrier reports to: the stage hands itself over when it places the carrier.</summary>
    protected FightSceneManager? FightScene { get; private set; }

    /// <summary>Called by the stage that places this carrier: it reports there, and its parts fall under its holder.</summary>
    public void StagedBy(FightSceneManager stage)
    {
        FightScene = stage;
        if (collisionDrop is not null) collisionDrop.brokenPartsHolder = stage.BorkenObjParent;
    }

    protected override void Start() => FirstFrame();

    /// <summary>The first-frame steps: wheels stopped, alive, name tag.</summary>
    protected virtual void FirstFrame()
    {
        WheelRot(false, 0f);
        carrierState = CarrierState.Living;
        ShowNameTag(true);
        // The tag's canvas turns itself to the camera every frame (LookAtCamera), whichever way
        // this carrier faces.
        if (m_Tag is not null) m_Tag.Content = TagText;
    }

    /// <summary>
    /// Puts a carrier that may come back from an earlier fight into its template state: no speed,
    /// no tween or routine, kinematic body without gravity or velocity, fall box off, every part
    /// back in its group, alive.
    /// </summary>
    public virtual void ResetCarrier()
    {
        KillTween();
        StopAllRoutines();
        currentMoveSpeed = 0f;
        isMove = false;
        ResetDrive();
        if (_body is not null)
        {
            _body.UseGravity = false;
            _body.IsKinematic = true;
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
        if (_hull is not null) _hull.Enabled = false;
        collisionDrop?.RestoreParts();
        FirstFrame();
    }

    /// <summary>Ends this carrier's part in the fight: everything stopped, parts taken back, object off.</summary>
    public virtual void Retire()
    {
        KillTween();
        StopAllRoutines();
        isMove = false;
        ResetDrive();
        collisionDrop?.RestoreParts();
        GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        KillTween();
        StopAllRoutines();
    }

    protected override void Update()
    {
        if (carrierState == CarrierState.Living && _physics is not null &&
            _physics.Raycast(Transform.Position, -Transform.Up, GroundRayLength, 1 << NameCode.LayerGround, queryTriggers: false))
        {
            carrierState = CarrierState.Dead;
            OnGroundHit();
        }
        if (isMove)
        {
            Transform.Position += Transform.Forward * (Clock.DeltaTime * currentMoveSpeed);
        }
    }

    /// <summary>The death of this kind of carrier (player or AI).</summary>
    protected abstract void OnGroundHit();

    public void OnTriggerEnter(Collider other)
    {
        var carrier = CarrierObject(other);
        if (!carrier.CompareTag(OpponentTag)) return;
        OnOpponentContact(carrier);
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>A contact with the opposing carrier began.</summary>
    protected abstract void OnOpponentContact(SceneObject opponent);

    /// <summary>The object that carries the tag: the body the collider belongs to, else its own object.</summary>
    protected static SceneObject CarrierObject(Collider other) => other.AttachedRigidbody?.GameObject ?? other.GameObject;

    // ---- drive --------------------------------------------------------------------------------

    /// <summary>How the carrier is being driven now.</summary>
    public DriveState Drive => driveState;

    protected DriveState driveState;

    // Where a throw or a brake comes to rest: standing while the fight runs, halted once it is
    // decided, fallen for good once off the track.
    private DriveState _restState;

    /// <summary>How far a death throws this kind of carrier the way it was going.</summary>
    protected abstract float FallPush { get; }

    /// <summary>
    /// The drive's one step: every command, contact and tween arrival goes through here, and each
    /// state starts the speed tween it names. Speeding up takes (top − |v|) ÷ rate × 0.5 s,
    /// slowing down |v| ÷ rate s; a command kills the running tween first, so the second phase of
    /// a two-phase move never outlives a later command.
    /// </summary>
    protected void Step(DriveEvent e, Knock knock = default)
    {
        switch (e)
        {
            case DriveEvent.Advance:
                isMove = true;
                KillTween();
                if (currentMoveSpeed >= 0f) Enter(DriveState.Advancing, maxMoveSpeed, GetTime(true), Ease.InCirc, arrives: false);
                else Enter(DriveState.BrakingToAdvance, 0f, GetTime(false), Ease.InCirc);
                WheelRot(true, -WheelDriveSpeed);
                break;
            case DriveEvent.Retreat:
                isMove = true;
                KillTween();
                if (currentMoveSpeed <= 0f) Enter(DriveState.Retreating, -maxMoveSpeed, GetTime(true), Ease.InCirc, arrives: false);
                else Enter(DriveState.BrakingToRetreat, 0f, GetTime(false), Ease.InCirc);
                WheelRot(true, WheelDriveSpeed);
                break;
            case DriveEvent.Release:
                if (currentMoveSpeed == 0f) return;
                KillTween();
                // Let go while thrown back: the same brake as the throw's own, to the same stand.
                Enter(driveState is DriveState.Thrown or DriveState.Settling ? DriveState.Settling : DriveState.Stopping,
                    0f, GetTime(false), Ease.OutCubic);
                break;
            case DriveEvent.Hit:
                KillTween();
                isMove = true;
                WheelRot(false, 0f);
                collisionDrop?.ObjDrop(knock.Parts);
                float recoil = maxMoveSpeed * knock.Scale;
                // At top speed forward the throw is instant: the speed flips to full reverse.
                float time = MathF.Max(0f, (recoil - MathF.Abs(currentMoveSpeed)) / timeCoe * 0.5f);
                float push = knock.Push > 0f && float.IsFinite(knock.Push) ? knock.Push : 1f;
                Enter(DriveState.Thrown, -recoil * push, time, Ease.OutCirc);
                break;
            case DriveEvent.Arrived:
                Arrive();
                break;
            case DriveEvent.WaitOver:
                if (driveState == DriveState.Waiting) Step(DriveEvent.Advance);
                break;
            case DriveEvent.Halt:
                KillTween();
                isMove = false;
                WheelRot(false, 0f);
                driveState = _restState = DriveState.Halted;
                break;
            case DriveEvent.Fall:
                FallOff();
                break;
        }
    }

    private void Arrive()
    {
        switch (driveState)
        {
            case DriveState.BrakingToAdvance:
                Enter(DriveState.Advancing, maxMoveSpeed, GetTime(true), Ease.OutQuint, arrives: false);
                break;
            case DriveState.BrakingToRetreat:
                Enter(DriveState.Retreating, -maxMoveSpeed, GetTime(true), Ease.OutQuint, arrives: false);
                break;
            case DriveState.Thrown:
                Enter(DriveState.Settling, 0f, GetTime(false), Ease.OutCubic);
                break;
            case DriveState.Stopping:
                WheelRot(false, 0f);
                isMove = false;
                driveState = _restState;
                break;
            case DriveState.Settling:
                WheelRot(false, 0f);
                isMove = false;
                driveState = _restState;
                AfterKnockBack();
                break;
        }
    }

    private void Enter(DriveState next, float targetSpeed, float seconds, Ease ease, bool arrives = true)
    {
        driveState = next;
        ChangeSpeed(targetSpeed, seconds, ease, arrives ? _arrived : null);
    }

    /// <summary>Back to the state a fresh carrier starts a fight in.</summary>
    private void ResetDrive() => driveState = _restState = DriveState.Standing;

    protected void KillTween()
    {
        var running = tween;
        tween = default;
        if (running.IsActive()) running.Kill();
    }

    protected void ChangeSpeed(float targetSpeed, float m_Time, Ease ease, Action? callback)
    {
        if (!float.IsFinite(m_Time) || m_Time < 0f) m_Time = 0f;
        tween = Scene.Tweens().To(_getSpeed!, _setSpeed!, targetSpeed, m_Time).SetEase(ease).SetTarget(this);
        if (callback is not null) tween.OnComplete(callback);
    }

    /// <summary>Speeding up takes (top − |v|) ÷ rate × 0.5 s, slowing down |v| ÷ rate s.</summary>
    protected float GetTime(bool isSpeedUp) =>
        isSpeedUp ? (maxMoveSpeed - MathF.Abs(currentMoveSpeed)) / timeCoe * 0.5f : MathF.Abs(currentMoveSpeed) / timeCoe;

    protected void WheelRot(bool isRot, float speed)
    {
        foreach (var wheel in wheels)
        {
            wheel.stop = !isRot;
            wheel.speed = speed;
        }
    }

    /// <summary>Runs when a knock-back has braked to a stand.</summary>
    protected virtual void AfterKnockBack() { }

    /// <summary>The fall off the track: physics takes the body, thrown the way it was going and down.</summary>
    private void FallOff()
    {
        KillTween();
        isMove = false;
        var dir = currentMoveSpeed > 0f ? Transform.Forward : -Transform.Forward;
        if (_hull is not null) _hull.Enabled = true;
        if (_body is not null)
        {
            _body.IsKinematic = false;
            _body.UseGravity = true;
            _body.AddForce(dir * FallPush + new Vector3(0f, -DeathDrop, 0f), ForceMode.Impulse);
        }
        carrierState = CarrierState.Dead;
        driveState = _restState = DriveState.Fallen;
        ShowNameTag(false);
    }

    /// <summary>Checks a tuning value: finite and above zero, else <paramref name="fallback"/> with a log line.</summary>
    protected float Positive(float value, float fallback, string name)
    {
        if (float.IsFinite(value) && value > 0f) return value;
        Log.Warning($"{GetType().Name} on '{GameObject.Name}': {name} {value} is not a positive number; using {fallback}.");
        return fallback;
    }
}
