using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Motion;

/// <summary>A marker the content places on objects whose animators carry run-time events.</summary>
public sealed class _AnimationEvent : Component
{
}

/// <summary>A thin wrapper of the first animator on its object or below, for characters to derive from.</summary>
public class AnimationController_Base : Component
{
    public Animator? m_Ani;

    protected override void Awake()
    {
        m_Ani = GetComponentInChildren<Animator>(includeInactive: true);
        if (m_Ani is null) Log.Warning($"{GetType().Name} on '{Name}': no animator on the object or below; its calls do nothing.");
    }

    protected override void Start() { }

    public virtual void SetRun(bool isRun) => m_Ani?.SetBool(NameCode.Ani_Run, isRun);

    public virtual bool GetAniBool(string name) => m_Ani?.GetBool(name) ?? false;

    /// <summary>Cross-fades to <paramref name="stateName"/> over <paramref name="time"/> of the current state's length.</summary>
    public virtual void AniCrossFade(string stateName, float time) => m_Ani?.CrossFade(stateName, time);

    public virtual void SetTrigger(string name) => m_Ani?.SetTrigger(name);
}

/// <summary>Pins the two hands of an animated figure to two follow objects (positions only).</summary>
public sealed class IK : Component, IAnimatorIKReceiver
{
    /// <summary>Setting: kept for the content; nothing reads it.</summary>
    public float weight = 1f;
    public SceneObject? leftHandFollowObj;
    public SceneObject? rightHandFollowObj;
    private Animator? animator;
    public bool isIK = true;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        isIK = true;
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (animator is null) return;
        if (!isIK)
        {
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0f);
            return;
        }
        animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        if (rightHandFollowObj is { IsDestroyed: false } right) animator.SetIKPosition(AvatarIKGoal.RightHand, right.Transform.Position);
        if (leftHandFollowObj is { IsDestroyed: false } left) animator.SetIKPosition(AvatarIKGoal.LeftHand, left.Transform.Position);
    }
}

/// <summary>Gives the trail on its object a two-colour gradient, opaque at the head and clear at the tail.</summary>
public sealed class TrailRender : Component
{
    public const string ShaderName = "Sprites/Default";

    private TrailRenderer? tr;
    private Color startColor = Color.White;
    private Color endColor = Color.White;

    public Color StartColor
    {
        set
        {
            startColor = value;
            Rebuild();
        }
    }

    public Color EndColor
    {
        set
        {
            endColor = value;
            Rebuild();
        }
    }

    protected override void Awake()
    {
        tr = GetComponent<TrailRenderer>();
        if (tr is null)
        {
            Log.Warning($"TrailRender on '{Name}': no trail renderer on the object; colours are kept for nothing.");
            return;
        }
        tr.Material = new Material(ShaderName) { Transparent = true };
        Rebuild();
    }

    private void Rebuild()
    {
        if (tr is null) return;
        // The alpha of the two colours is not used: the fade along the trail is the point.
        tr.Gradient = new Gradient(
            new[] { new GradientColorKey(startColor, 0f), new GradientColorKey(endColor, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
    }
}

/// <summary>
/// Drifts its object to its local origin at <see cref="speed"/> units a second, facing along the
/// line of the drift, and leaves it there.
/// </summary>
public sealed class RandomMove : Component
{
    public float speed = 0.5f;
    private Tween _move;
    private bool _warned;

    /// <summary>The drift's goal in the parent's space: always the origin.</summary>
    public Vector3 GetRandomPos() => Vector3.Zero;

    protected override void Update()
    {
        if (Scene.Tweens().IsTweening(Transform)) return;
        var target = GetRandomPos();
        var local = Transform.LocalPosition;
        float d = Vector3.Distance(local, target);
        // At the goal there is no way to face (the direction is zero) and nowhere to go.
        if (d <= 0f || !float.IsFinite(d)) return;
        if (!float.IsFinite(speed) || speed <= 0f)
        {
            if (!_warned) Log.Warning($"RandomMove on '{Name}': speed {speed} cannot move it (it must be above 0); it stays.");
            _warned = true;
            return;
        }
        Transform.LocalRotation = MathUtil.LookRotation(local - target, Vector3.UnitY);
        _move = Transform.DOLocalMove(target, d / speed).SetEase(Ease.Linear);
    }
}
