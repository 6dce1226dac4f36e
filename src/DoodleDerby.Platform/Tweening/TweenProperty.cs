using System.Numerics;
using System.Runtime.CompilerServices;

namespace DoodleDerby.Platform;

/// <summary>What a property's value is, as far as a tween cares: how many lanes it fills and how it blends.</summary>
internal enum TweenLane : byte { Float, Vector2, Vector3, Vector4, Color, Quaternion }

/// <summary>
/// Something a tween can animate: how to read a value from a target and write one back. The code that owns a
/// target defines its properties once, as static fields beside the target (transforms in the scene folder,
/// graphics in the interface folder and so on), so a running tween holds a shared accessor and its target,
/// never a closure of its own. Tweening itself knows no target types.
/// </summary>
public abstract class TweenProperty
{
    private protected TweenProperty(string name, TweenLane lane)
    {
        Name = name;
        Lane = lane;
    }

    /// <summary>For log lines: "position", "color"...</summary>
    public string Name { get; }

    internal TweenLane Lane { get; }

    internal abstract Vector4 Read(TweenValue value);

    internal abstract void Write(TweenValue value, Vector4 lanes);

    public override string ToString() => Name;

    /// <summary>A property read and written by <paramref name="get"/> and <paramref name="set"/>; give it static lambdas.</summary>
    public static TweenProperty<TTarget, TValue> Of<TTarget, TValue>(string name, Func<TTarget, TValue> get, Action<TTarget, TValue> set)
        where TTarget : class
        where TValue : struct =>
        new DelegateProperty<TTarget, TValue>(name, get, set);

    /// <summary>A property read and written by the accessor struct <typeparamref name="TAccessor"/>.</summary>
    public static TweenProperty<TTarget, TValue> Of<TTarget, TValue, TAccessor>(string name)
        where TTarget : class
        where TValue : struct
        where TAccessor : struct, ITweenAccessor<TTarget, TValue> =>
        new AccessorProperty<TTarget, TValue, TAccessor>(name);
}

/// <summary>
/// A property of <typeparamref name="TTarget"/> holding a <typeparamref name="TValue"/> (float, Vector2,
/// Vector3, Vector4, Color or Quaternion). Made once per property with <see cref="TweenProperty.Of{TTarget, TValue}"/>
/// (a getter and a setter) or <see cref="TweenProperty.Of{TTarget, TValue, TAccessor}"/> (an accessor struct, for
/// properties that tween every frame in numbers: the JIT inlines it, where a delegate is a call of its own).
/// </summary>
public abstract class TweenProperty<TTarget, TValue> : TweenProperty
    where TTarget : class
    where TValue : struct
{
    private protected TweenProperty(string name) : base(name ?? throw new ArgumentNullException(nameof(name)), TweenLanes.LaneOf<TValue>()) { }

    public abstract TValue Get(TTarget target);

    public abstract void Set(TTarget target, TValue value);
}

/// <summary>Reads and writes one property of a target, as static members so a tween calls them directly.</summary>
public interface ITweenAccessor<TTarget, TValue>
{
    static abstract TValue Get(TTarget target);

    static abstract void Set(TTarget target, TValue value);
}

// The subject was handed in as a TTarget beside its very property (TweenManager.To and its kin), so the type
// check a cast would repeat every frame is known to pass.
internal sealed class DelegateProperty<TTarget, TValue> : TweenProperty<TTarget, TValue>
    where TTarget : class
    where TValue : struct
{
    private readonly Func<TTarget, TValue> _get;
    private readonly Action<TTarget, TValue> _set;

    public DelegateProperty(string name, Func<TTarget, TValue> get, Action<TTarget, TValue> set) : base(name)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
    }

    public override TValue Get(TTarget target) => _get(target);

    public override void Set(TTarget target, TValue value) => _set(target, value);

    internal override Vector4 Read(TweenValue value) => TweenLanes.Pack(_get(Unsafe.As<TTarget>(value.Subject!)));

    internal override void Write(TweenValue value, Vector4 lanes) => _set(Unsafe.As<TTarget>(value.Subject!), TweenLanes.Unpack<TValue>(lanes));
}

internal sealed class AccessorProperty<TTarget, TValue, TAccessor> : TweenProperty<TTarget, TValue>
    where TTarget : class
    where TValue : struct
    where TAccessor : struct, ITweenAccessor<TTarget, TValue>
{
    public AccessorProperty(string name) : base(name) { }

    public override TValue Get(TTarget target) => TAccessor.Get(target);

    public override void Set(TTarget target, TValue value) => TAccessor.Set(target, value);

    internal override Vector4 Read(TweenValue value) => TweenLanes.Pack(TAccessor.Get(Unsafe.As<TTarget>(value.Subject!)));

    internal override void Write(TweenValue value, Vector4 lanes) => TAccessor.Set(Unsafe.As<TTarget>(value.Subject!), TweenLanes.Unpack<TValue>(lanes));
}

/// <summary>A value reached through a getter and a setter the caller hands over (the To overloads).</summary>
internal sealed class DelegateTweenProperty<TValue> : TweenProperty where TValue : struct
{
    public static readonly DelegateTweenProperty<TValue> Instance = new();

    private DelegateTweenProperty() : base("value", TweenLanes.LaneOf<TValue>()) { }

    internal override Vector4 Read(TweenValue value) => TweenLanes.Pack(((Func<TValue>)value.Subject!)());

    internal override void Write(TweenValue value, Vector4 lanes) => ((Action<TValue>)value.Setter!)(TweenLanes.Unpack<TValue>(lanes));
}

/// <summary>A float nobody owns: it starts where the tween says and is handed to a callback every frame.</summary>
internal sealed class OwnerlessFloatProperty : TweenProperty
{
    public static readonly OwnerlessFloatProperty Instance = new();

    private OwnerlessFloatProperty() : base("value", TweenLane.Float) { }

    internal override Vector4 Read(TweenValue value) => value.Start;

    internal override void Write(TweenValue value, Vector4 lanes) => ((Action<float>)value.Setter!)(lanes.X);
}

/// <summary>
/// Every tween works on four float lanes; these move a property's own type in and out of them. The type tests
/// are resolved when the JIT specialises the method for each value type, so nothing is boxed or branched on.
/// </summary>
internal static class TweenLanes
{
    internal static TweenLane LaneOf<T>() where T : struct
    {
        if (typeof(T) == typeof(float)) return TweenLane.Float;
        if (typeof(T) == typeof(Vector2)) return TweenLane.Vector2;
        if (typeof(T) == typeof(Vector3)) return TweenLane.Vector3;
        if (typeof(T) == typeof(Vector4)) return TweenLane.Vector4;
        if (typeof(T) == typeof(Color)) return TweenLane.Color;
        if (typeof(T) == typeof(Quaternion)) return TweenLane.Quaternion;
        throw new NotSupportedException($"A tween cannot animate a {typeof(T).Name}; use float, Vector2, Vector3, Vector4, Color or Quaternion.");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector4 Pack<T>(T value) where T : struct
    {
        if (typeof(T) == typeof(float)) return new Vector4(Unsafe.As<T, float>(ref value), 0f, 0f, 0f);
        if (typeof(T) == typeof(Vector2)) return new Vector4(Unsafe.As<T, Vector2>(ref value), 0f, 0f);
        if (typeof(T) == typeof(Vector3)) return new Vector4(Unsafe.As<T, Vector3>(ref value), 0f);
        if (typeof(T) == typeof(Vector4)) return Unsafe.As<T, Vector4>(ref value);
        if (typeof(T) == typeof(Color)) return Unsafe.As<T, Color>(ref value).ToVector4();
        if (typeof(T) == typeof(Quaternion)) return FromQuaternion(Unsafe.As<T, Quaternion>(ref value));
        throw new NotSupportedException(typeof(T).Name);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T Unpack<T>(Vector4 v) where T : struct
    {
        if (typeof(T) == typeof(float)) { float f = v.X; return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(Vector2)) { var x = new Vector2(v.X, v.Y); return Unsafe.As<Vector2, T>(ref x); }
        if (typeof(T) == typeof(Vector3)) { var x = new Vector3(v.X, v.Y, v.Z); return Unsafe.As<Vector3, T>(ref x); }
        if (typeof(T) == typeof(Vector4)) return Unsafe.As<Vector4, T>(ref v);
        if (typeof(T) == typeof(Color)) { var c = Color.FromVector4(v); return Unsafe.As<Color, T>(ref c); }
        if (typeof(T) == typeof(Quaternion)) { var q = ToQuaternion(v); return Unsafe.As<Quaternion, T>(ref q); }
        throw new NotSupportedException(typeof(T).Name);
    }

    internal static Vector4 FromQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
