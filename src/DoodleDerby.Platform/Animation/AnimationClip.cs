using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// A call a clip makes at a time: a function name and one parameter of each kind. A clip keeps its own
/// copy of every event added to it; receivers get a fresh copy with <see cref="Clip"/> and
/// <see cref="StateName"/> filled in.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public string StringParameter { get; set; } = "";
    public int IntParameter { get; set; }
    public float FloatParameter { get; set; }
    public object? ObjectReferenceParameter { get; set; }

    /// <summary>The clip that fired it (set on the copy a receiver gets).</summary>
    public AnimationClip? Clip { get; internal set; }

    /// <summary>The state that played the clip (set on the copy a receiver gets).</summary>
    public string StateName { get; internal set; } = "";

    public AnimationEvent Clone() => (AnimationEvent)MemberwiseClone();

    public override string ToString() => $"{FunctionName}@{Time:0.###}";
}

/// <summary>What a clip curve drives on a transform: local position, local Euler angles (degrees) or local scale, per axis.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
}

/// <summary>A curve on one property of the object at <see cref="Path"/> below the animator ("" is the animator's own object).</summary>
public sealed record CurveBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>
/// A named stretch of animation: a length, a loop flag, events at times, and curves on the local
/// position, rotation and scale of named child objects (so a waving hand or a bobbing driver needs
/// no asset files).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();
    private readonly List<CurveBinding> _curves = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}': the length must be finite and not negative.");
        Name = name;
        Length = length;
        IsLooping = loop;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public bool IsLooping { get; set; }

    /// <summary>Sorted by time; events at the same time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public IReadOnlyList<CurveBinding> Curves => _curves;

    /// <summary>Bumped when curves change, so animators re-bind.</summary>
    internal int CurveVersion { get; private set; }

    /// <summary>Adds a copy of the event. Times outside 0..Length are refused (the event could never fire).</summary>
    public bool AddEvent(AnimationEvent e, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!float.IsFinite(e.Time) || e.Time < 0f || e.Time > Length)
        {
            log?.Warning($"Clip '{Name}': event '{e.FunctionName}' at {e.Time} s lies outside the clip (0..{Length} s) and was not added.");
            return false;
        }
        var copy = e.Clone();
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > copy.Time) at--;
        _events.Insert(at, copy);
        return true;
    }

    public void ClearEvents() => _events.Clear();

    /// <summary>Sets (or replaces) the curve of one property of one object.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        path ??= "";
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add(new CurveBinding(path, property, curve));
        CurveVersion++;
        return this;
    }

    /// <summary>Local position keys of the object at <paramref name="path"/>, smooth unless <paramref name="linear"/>.</summary>
    public AnimationClip SetPositionKeys(string path, (float Time, Vector3 Value)[] keys, bool linear = false) =>
        SetVectorKeys(path, AnimatedProperty.PositionX, keys, linear);

    /// <summary>Local Euler angle keys (degrees), blended per axis.</summary>
    public AnimationClip SetRotationKeys(string path, (float Time, Vector3 Value)[] keys, bool linear = false) =>
        SetVectorKeys(path, AnimatedProperty.RotationX, keys, linear);

    public AnimationClip SetScaleKeys(string path, (float Time, Vector3 Value)[] keys, bool linear = false) =>
        SetVectorKeys(path, AnimatedProperty.ScaleX, keys, linear);

    private AnimationClip SetVectorKeys(string path, AnimatedProperty first, (float Time, Vector3 Value)[] keys, bool linear)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            var points = new (float, float)[keys.Length];
            for (int i = 0; i < keys.Length; i++) points[i] = (keys[i].Time, Axis(keys[i].Value, axis));
            SetCurve(path, first + axis, linear ? AnimationCurve.Linear(points) : AnimationCurve.Smooth(points));
        }
        return this;
    }

    internal static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public override string ToString() => $"{Name} ({Length:0.###} s{(IsLooping ? ", loop" : "")})";
}
