using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>Components on an animator's object that take the events its clips fire.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent e);
}

/// <summary>Components on an animator's object that set IK goals each frame, after the pose is applied.</summary>
public interface IAnimatorIKReceiver
{
    void OnAnimatorIK(int layerIndex);
}

public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>Where a state is: name, normalised time (1 = one pass; keeps counting past 1), clip length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters and triggers, transitions,
/// Play and cross-fades, clip curves on child transforms, clip events to the object's
/// <see cref="IAnimationEventReceiver"/>s, and IK goals that pose code reads.
/// <para>Each frame, in the animation system's pass (after Update and the routines): time advances,
/// the clips' events in the stretch just played fire (each once per pass of its time, however big the
/// step; looping clips fire every loop), transitions are checked, the pose is written, then the
/// object's <see cref="IAnimatorIKReceiver"/>s run and bound limbs are solved.</para>
/// <para>Curves only write properties the playing states animate; during a cross-fade a property
/// animated by one side only blends with its rest value (the value it had when first bound).</para>
/// </summary>
public sealed class Animator : Component
{
    private const int MaxPassesPerFrame = 1000;

    private AnimatorController? _controller;
    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private AnimatorParameterType[] _paramTypes = Array.Empty<AnimatorParameterType>();
    private float[] _paramValues = Array.Empty<float>();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    private Playback _current;
    private Playback _next;
    private bool _inTransition;
    private float _fadeElapsed;
    private float _fadeDuration;
    private int _playVersion;
    private float _speed = 1f;

    // Curve bindings: one slot per (transform, property group), values blended per axis.
    private readonly List<Slot> _slots = new();
    private readonly Dictionary<AnimationClip, BoundCurve[]> _bound = new();
    private readonly Dictionary<AnimationClip, int> _boundVersion = new();
    private Vector3[] _a = Array.Empty<Vector3>(), _b = Array.Empty<Vector3>();
    private int[] _maskA = Array.Empty<int>(), _maskB = Array.Empty<int>();
    private bool _bindingsDirty = true;

    private readonly IKGoal[] _ik = new IKGoal[4];
    private readonly IKLimb?[] _limbs = new IKLimb?[4];

    private struct Playback
    {
        public AnimatorState? State;
        public double Time;  // seconds into the state, not wrapped
        public bool Fresh;   // no event pass yet: events at the start time are still owed
    }

    private struct Slot
    {
        public Transform Target;
        public int Group; // 0 position, 1 rotation, 2 scale
        public Vector3 Rest;
    }

    private readonly record struct BoundCurve(int Slot, int Axis, AnimationCurve Curve);

    private struct IKGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private sealed record IKLimb(Transform Upper, Transform Lower, Transform End, Transform? Hint);

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            RestorePose();
            _controller = value;
            _slots.Clear();
            _bound.Clear();
            _boundVersion.Clear();
            BuildParameters();
            Rebind();
        }
    }

    /// <summary>Multiplies every state's speed; 0 freezes the animator. Negative or non-finite values are refused.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"Animator on '{Name}': speed {value} refused (0 and up).");
                return;
            }
            _speed = value;
        }
    }

    /// <summary>Play on unscaled time (interface hands that keep waving while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    public bool IsInTransition => _inTransition;

    /// <summary>0..1: how far the cross-fade has come (the weight of the next state).</summary>
    public float TransitionProgress => _inTransition && _fadeDuration > 0f ? MathUtil.Clamp01(_fadeElapsed / _fadeDuration) : 0f;

    /// <summary>The weight of the current state's pose: 1, less while a cross-fade runs.</summary>
    public float CurrentStateWeight => 1f - TransitionProgress;

    protected internal override void Awake() => AnimationSystem.Ensure(Scene);

    protected internal override void OnEnable() => Scene.GetSystem<AnimationSystem>()?.Register(this);

    protected internal override void OnDisable() => Scene.GetSystem<AnimationSystem>()?.Unregister(this);

    // ---- state ---------------------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentStateInfo() => Info(_current);

    /// <summary>The state being faded to; a default (empty name) when no fade runs.</summary>
    public AnimatorStateInfo GetNextStateInfo() => _inTransition ? Info(_next) : default;

    /// <summary>The first clip of the controller with this name.</summary>
    public AnimationClip? GetAnimationClip(string clipName) => _controller?.FindClip(clipName);

    /// <summary>Starts <paramref name="stateName"/> at once at a normalised time (0 = its beginning).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = FindStateOrWarn(stateName);
        if (state is null) return;
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        StartState(state, normalizedTime);
    }

    /// <summary>Cross-fades to a state over a length given as a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, float normalizedOffset = 0f)
    {
        float seconds = float.IsFinite(normalizedDuration) ? Math.Max(normalizedDuration, 0f) * (_current.State?.Length ?? 0f) : 0f;
        CrossFadeInFixedTime(stateName, seconds, normalizedOffset);
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>. Fading to the state already playing (or already being faded to) does nothing.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, float normalizedOffset = 0f)
    {
        var state = FindStateOrWarn(stateName);
        if (state is null) return;
        if (_inTransition ? ReferenceEquals(_next.State, state) : ReferenceEquals(_current.State, state)) return;
        BeginFade(state, float.IsFinite(seconds) ? seconds : 0f, float.IsFinite(normalizedOffset) ? normalizedOffset : 0f);
    }

    /// <summary>Back to the default state at time 0, parameters at their defaults, the pose at rest; bindings are looked up again.</summary>
    public void Rebind()
    {
        RestorePose();
        _slots.Clear();
        _bound.Clear();
        _boundVersion.Clear();
        _bindingsDirty = true;
        if (_controller is not null)
        {
            for (int i = 0; i < _controller.Parameters.Count; i++) _paramValues[i] = _controller.Parameters[i].DefaultValue;
        }
        _inTransition = false;
        _current = default;
        if (_controller?.DefaultState is { } def) StartState(def, 0f);
    }

    // ---- parameters ------------------------------------------------------------------------------------

    public bool HasParameter(string name) => _paramIndex.ContainsKey(name);

    public void SetBool(string name, bool value) => SetParam(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => GetParam(name, AnimatorParameterType.Bool) != 0f;
    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Animator on '{Name}': {value} refused for '{name}'.");
            return;
        }
        SetParam(name, AnimatorParameterType.Float, value);
    }
    public float GetFloat(string name) => GetParam(name, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => SetParam(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)GetParam(name, AnimatorParameterType.Int);

    /// <summary>Sets a trigger: it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => SetParam(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => SetParam(name, AnimatorParameterType.Trigger, 0f);
    public bool IsTriggerSet(string name) => GetParam(name, AnimatorParameterType.Trigger) != 0f;

    // ---- IK -------------------------------------------------------------------------------------------

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return;
        _ik[(int)goal].Position = position;
    }
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _ik[(int)goal].Position;
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ik[(int)goal].PositionWeight = Weight(weight);
    public float GetIKPositionWeight(AvatarIKGoal goal) => _ik[(int)goal].PositionWeight;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _ik[(int)goal].Rotation = rotation;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _ik[(int)goal].Rotation;
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _ik[(int)goal].RotationWeight = Weight(weight);
    public float GetIKRotationWeight(AvatarIKGoal goal) => _ik[(int)goal].RotationWeight;

    /// <summary>
    /// Lets the animator pose a limb from its goal each frame (two-bone solve, blended by the goal's
    /// weights). Without a binding the goals are only data for the host's own pose code.
    /// </summary>
    public void BindIKLimb(AvatarIKGoal goal, Transform upper, Transform lower, Transform end, Transform? hint = null) =>
        _limbs[(int)goal] = new IKLimb(upper, lower, end, hint);

    public void UnbindIKLimb(AvatarIKGoal goal) => _limbs[(int)goal] = null;

    // ---- the frame ---------------------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (the animation system calls it each frame).</summary>
    public void Advance(float deltaTime)
    {
        if (_controller is null || _current.State is null) return;
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        float dt = deltaTime * _speed;
        int version = _playVersion;

        AdvancePlayback(ref _current, dt);
        if (version != _playVersion || !IsActiveAndEnabled) { ApplyPose(); return; } // an event handler took over
        if (_inTransition)
        {
            AdvancePlayback(ref _next, dt);
            if (version != _playVersion || !IsActiveAndEnabled) { ApplyPose(); return; }
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration)
            {
                _current = _next;
                _next = default;
                _inTransition = false;
            }
        }
        if (!_inTransition) EvaluateTransitions();
        ApplyPose();
        RunIK();
    }

    private void AdvancePlayback(ref Playback p, float dt)
    {
        var state = p.State!;
        double prev = p.Time;
        double cur = prev + dt * Math.Max(state.Speed, 0f);
        bool inclusive = p.Fresh;
        p.Time = cur;
        p.Fresh = false;
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0) return;
        if (!inclusive && cur <= prev) return;
        FireEvents(state, clip, prev, cur, inclusive);
    }

    private void FireEvents(AnimatorState state, AnimationClip clip, double prev, double cur, bool inclusive)
    {
        int version = _playVersion;
        double length = clip.Length;
        if (!clip.IsLooping || length <= 0)
        {
            double hi = Math.Min(cur, length);
            var events = clip.Events;
            for (int i = 0; i < events.Count; i++)
            {
                double t = events[i].Time;
                if ((inclusive ? t >= prev : t > prev) && t <= hi)
                {
                    Fire(state, clip, events[i]);
                    if (version != _playVersion || !IsActiveAndEnabled) return;
                }
            }
            return;
        }

        long first = (long)Math.Floor(prev / length), last = (long)Math.Floor(cur / length);
        if (last - first > MaxPassesPerFrame)
        {
            Warn($"passes:{clip.Name}", $"Animator on '{Name}': clip '{clip.Name}' looped {last - first} times in one frame; only the last {MaxPassesPerFrame} fire events.");
            first = last - MaxPassesPerFrame;
            inclusive = true;
            prev = first * length;
        }
        for (long k = first; k <= last; k++)
        {
            double start = k * length;
            var events = clip.Events;
            for (int i = 0; i < events.Count; i++)
            {
                double t = start + events[i].Time;
                if ((inclusive ? t >= prev : t > prev) && t <= cur)
                {
                    Fire(state, clip, events[i]);
                    if (version != _playVersion || !IsActiveAndEnabled) return;
                }
            }
        }
    }

    private void Fire(AnimatorState state, AnimationClip clip, AnimationEvent source)
    {
        var e = source.Clone();
        e.Clip = clip;
        e.StateName = state.Name;
        bool received = false;
        var components = GameObject.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not IAnimationEventReceiver receiver || !components[i].IsActiveAndEnabled) continue;
            received = true;
            Scene.SafeInvoke(() => receiver.OnAnimationEvent(e), $"animation event '{e.FunctionName}' on '{Name}'");
        }
        if (!received)
            Warn($"event:{e.FunctionName}", $"Animator on '{Name}': event '{e.FunctionName}' of clip '{clip.Name}' has no receiver.");
    }

    private void EvaluateTransitions()
    {
        // Index loops: these lists are interfaces, and foreach over one boxes an enumerator every frame.
        var any = _controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (ReferenceEquals(t.Destination, _current.State) && !t.CanTransitionToSelf) continue;
            if (TryTake(t)) return;
        }
        var own = _current.State!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (TryTake(own[i])) return;
    }

    private bool TryTake(AnimatorStateTransition t)
    {
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        if (t.HasExitTime && Normalized(_current) < t.ExitTime) return false;
        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++)
            if (!Holds(conditions[k])) return false;
        for (int k = 0; k < conditions.Count; k++)
            if (_paramIndex.TryGetValue(conditions[k].Parameter, out int i) && _paramTypes[i] == AnimatorParameterType.Trigger) _paramValues[i] = 0f;
        BeginFade(t.Destination, t.Duration, t.Offset);
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!_paramIndex.TryGetValue(c.Parameter, out int i))
        {
            Warn($"param:{c.Parameter}", $"Animator on '{Name}': a transition uses parameter '{c.Parameter}', which controller '{_controller!.Name}' does not have.");
            return false;
        }
        float v = _paramValues[i];
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private void StartState(AnimatorState state, float normalizedTime)
    {
        _current = new Playback { State = state, Time = Math.Max(normalizedTime, 0f) * state.Length, Fresh = true };
        _next = default;
        _inTransition = false;
        _fadeElapsed = 0f;
        _playVersion++;
    }

    private void BeginFade(AnimatorState state, float seconds, float normalizedOffset)
    {
        if (seconds <= 0f)
        {
            StartState(state, normalizedOffset);
            return;
        }
        // A fade that interrupts a fade continues from whichever side dominated.
        if (_inTransition && TransitionProgress >= 0.5f) _current = _next;
        _next = new Playback { State = state, Time = Math.Max(normalizedOffset, 0f) * state.Length, Fresh = true };
        _inTransition = true;
        _fadeElapsed = 0f;
        _fadeDuration = seconds;
        _playVersion++;
    }

    // ---- pose --------------------------------------------------------------------------------------------

    private void ApplyPose()
    {
        if (_controller is null || _current.State is null) return;
        if (_bindingsDirty) BuildBindings();
        if (_slots.Count == 0) return;
        for (int i = 0; i < _slots.Count; i++)
        {
            _a[i] = _b[i] = _slots[i].Rest;
            _maskA[i] = _maskB[i] = 0;
        }
        Sample(_current, _a, _maskA);
        float w = 0f;
        if (_inTransition)
        {
            Sample(_next, _b, _maskB);
            w = TransitionProgress;
        }
        for (int i = 0; i < _slots.Count; i++)
        {
            int mask = _maskA[i] | _maskB[i];
            if (mask == 0) continue;
            var slot = _slots[i];
            if (slot.Target.SceneObject.IsDestroyed) continue;
            Vector3 value = _inTransition ? Vector3.Lerp(_a[i], _b[i], w) : _a[i];
            switch (slot.Group)
            {
                case 0: slot.Target.LocalPosition = Merge(slot.Target.LocalPosition, value, mask); break;
                // Euler angles read back from a rotation can flip; untouched axes keep their rest angles instead.
                case 1: slot.Target.LocalEulerAngles = value; break;
                default: slot.Target.LocalScale = Merge(slot.Target.LocalScale, value, mask); break;
            }
        }
    }

    private void Sample(in Playback p, Vector3[] values, int[] masks)
    {
        var clip = p.State!.Clip;
        if (clip is null || clip.Curves.Count == 0) return;
        if (!_bound.TryGetValue(clip, out var curves) || _boundVersion[clip] != clip.CurveVersion)
        {
            BuildBindings();
            if (!_bound.TryGetValue(clip, out curves)) return;
        }
        float t = ClipTime(p, clip);
        foreach (var bc in curves)
        {
            float v = bc.Curve.Evaluate(t);
            values[bc.Slot] = bc.Axis switch
            {
                0 => values[bc.Slot] with { X = v },
                1 => values[bc.Slot] with { Y = v },
                _ => values[bc.Slot] with { Z = v },
            };
            masks[bc.Slot] |= 1 << bc.Axis;
        }
    }

    private static float ClipTime(in Playback p, AnimationClip clip)
    {
        double length = clip.Length;
        if (length <= 0) return 0f;
        if (!clip.IsLooping) return (float)Math.Min(p.Time, length);
        double t = p.Time % length;
        // The end of a pass shows the last frame, not the first of the next.
        if (t == 0 && p.Time > 0) t = length;
        return (float)t;
    }

    private void BuildBindings()
    {
        _bindingsDirty = false;
        if (_controller is null) return;
        foreach (var clip in _controller.AnimationClips)
        {
            if (_bound.TryGetValue(clip, out _) && _boundVersion[clip] == clip.CurveVersion) continue;
            var list = new List<BoundCurve>();
            foreach (var binding in clip.Curves)
            {
                var target = binding.Path.Length == 0 ? GameObject : GameObject.Find(binding.Path);
                if (target is null)
                {
                    Warn($"path:{clip.Name}:{binding.Path}", $"Animator on '{Name}': clip '{clip.Name}' animates '{binding.Path}', which is not below this object.");
                    continue;
                }
                int group = (int)binding.Property / 3, axis = (int)binding.Property % 3;
                list.Add(new BoundCurve(SlotFor(target.Transform, group), axis, binding.Curve));
            }
            _bound[clip] = list.ToArray();
            _boundVersion[clip] = clip.CurveVersion;
        }
        int n = _slots.Count;
        if (_a.Length != n)
        {
            _a = new Vector3[n];
            _b = new Vector3[n];
            _maskA = new int[n];
            _maskB = new int[n];
        }
    }

    private int SlotFor(Transform target, int group)
    {
        for (int i = 0; i < _slots.Count; i++)
            if (ReferenceEquals(_slots[i].Target, target) && _slots[i].Group == group) return i;
        var rest = group switch { 0 => target.LocalPosition, 1 => target.LocalEulerAngles, _ => target.LocalScale };
        _slots.Add(new Slot { Target = target, Group = group, Rest = rest });
        return _slots.Count - 1;
    }

    private void RestorePose()
    {
        foreach (var slot in _slots)
        {
            if (slot.Target.SceneObject.IsDestroyed) continue;
            switch (slot.Group)
            {
                case 0: slot.Target.LocalPosition = slot.Rest; break;
                case 1: slot.Target.LocalEulerAngles = slot.Rest; break;
                default: slot.Target.LocalScale = slot.Rest; break;
            }
        }
    }

    private static Vector3 Merge(Vector3 current, Vector3 value, int mask) => new(
        (mask & 1) != 0 ? value.X : current.X,
        (mask & 2) != 0 ? value.Y : current.Y,
        (mask & 4) != 0 ? value.Z : current.Z);

    // ---- IK ---------------------------------------------------------------------------------------------

    private void RunIK()
    {
        var components = GameObject.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not IAnimatorIKReceiver receiver || !components[i].IsActiveAndEnabled) continue;
            // Not SafeInvoke: this runs every frame and a closure a frame is garbage we do not need.
            try { receiver.OnAnimatorIK(0); }
            catch (Exception ex) when (!Scene.RethrowCallbackExceptions) { Scene.ReportException(ex, $"OnAnimatorIK on '{Name}'"); }
        }
        for (int g = 0; g < 4; g++)
        {
            var limb = _limbs[g];
            if (limb is null) continue;
            ref var goal = ref _ik[g];
            if (goal.PositionWeight > 0f)
                TwoBoneIK.Apply(limb.Upper, limb.Lower, limb.End, goal.Position, goal.PositionWeight, limb.Hint?.Position);
            if (goal.RotationWeight > 0f)
                limb.End.Rotation = Quaternion.Slerp(limb.End.Rotation, goal.Rotation, goal.RotationWeight);
        }
    }

    // ---- helpers ---------------------------------------------------------------------------------------

    private void BuildParameters()
    {
        _paramIndex.Clear();
        var ps = _controller?.Parameters ?? (IReadOnlyList<AnimatorParameter>)Array.Empty<AnimatorParameter>();
        _paramTypes = new AnimatorParameterType[ps.Count];
        _paramValues = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            _paramIndex[ps[i].Name] = i;
            _paramTypes[i] = ps[i].Type;
            _paramValues[i] = ps[i].DefaultValue;
        }
    }

    private void SetParam(string name, AnimatorParameterType type, float value)
    {
        if (Lookup(name, type) is int i) _paramValues[i] = value;
    }

    private float GetParam(string name, AnimatorParameterType type) => Lookup(name, type) is int i ? _paramValues[i] : 0f;

    private int? Lookup(string name, AnimatorParameterType type)
    {
        if (name is not null && _paramIndex.TryGetValue(name, out int i))
        {
            if (_paramTypes[i] == type) return i;
            Warn($"type:{name}:{type}", $"Animator on '{Name}': parameter '{name}' is a {_paramTypes[i]}, not a {type}.");
            return null;
        }
        Warn($"param:{name}", $"Animator on '{Name}': parameter '{name}' does not exist.");
        return null;
    }

    private AnimatorState? FindStateOrWarn(string stateName)
    {
        var state = _controller?.FindState(stateName);
        if (state is null) Warn($"state:{stateName}", $"Animator on '{Name}': no state '{stateName}'.");
        return state;
    }

    /// <summary>Each distinct problem is logged once per animator: a wrong name set every frame must not flood the log.</summary>
    private void Warn(string key, string text)
    {
        if (_warned.Add(key)) Log.Warning(text);
    }

    private static float Weight(float w) => float.IsFinite(w) ? MathUtil.Clamp01(w) : 0f;

    private static float Normalized(in Playback p)
    {
        if (p.State is null) return 0f;
        float length = p.State.Length;
        return length > 0f ? (float)(p.Time / length) : 1f;
    }

    private static AnimatorStateInfo Info(in Playback p) => p.State is null
        ? default
        : new AnimatorStateInfo(p.State.Name, Normalized(p), p.State.Clip?.Length ?? p.State.Length, p.State.IsLooping, p.State.Speed);
}

/// <summary>Ticks every enabled animator once a frame, after Update and the routines.</summary>
public sealed class AnimationSystem : SceneSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _hasGaps;

    public override int Order => 100;

    public int Count { get; private set; }

    public static AnimationSystem Ensure(Scene scene)
    {
        var system = scene.GetSystem<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem();
            scene.AddSystem(system);
        }
        return system;
    }

    internal void Register(Animator animator)
    {
        if (_animators.Contains(animator)) return;
        _animators.Add(animator);
        Count++;
    }

    internal void Unregister(Animator animator)
    {
        int i = _animators.IndexOf(animator);
        if (i < 0) return;
        // A gap, not a removal: this may run from an event handler in the middle of the pass.
        _animators[i] = null;
        _hasGaps = true;
        Count--;
    }

    public override void Update(Scene scene, float deltaTime, float unscaledDeltaTime)
    {
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (a is null || !a.IsActiveAndEnabled) continue;
            try { a.Advance(a.UseUnscaledTime ? unscaledDeltaTime : deltaTime); }
            catch (Exception ex) when (!scene.RethrowCallbackExceptions) { scene.ReportException(ex, $"Animator on '{a.Name}'"); }
        }
        if (_hasGaps)
        {
            _animators.RemoveAll(static a => a is null);
            _hasGaps = false;
        }
    }
}
