using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>A recorded point of a trail: where the object was and when (game time).</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time);

/// <summary>
/// A ribbon behind a moving object. After every LateUpdate it records the object's position when
/// it has moved at least <see cref="MinVertexDistance"/> from the last point, and forgets points
/// older than <see cref="Time"/> seconds. Points live in a ring of fixed <see cref="Capacity"/>;
/// when it is full the oldest point goes. Along the trail, t = 0 is the head (the object now) and
/// t = 1 a point <see cref="Time"/> seconds old: width and colour are read at that t.
/// </summary>
public sealed class TrailRenderer : Component
{
    private TrailPoint[] _points = new TrailPoint[128];
    private int _head; // index of the oldest point
    private int _count;
    private float _time = 1f;

    /// <summary>Seconds a point stays.</summary>
    public float Time
    {
        get => _time;
        set { if (float.IsFinite(value) && value > 0f) _time = value; }
    }

    public float StartWidth { get; set; } = 0.5f;
    public float EndWidth { get; set; }
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Colour from head (0) to tail (1).</summary>
    public Gradient Gradient { get; set; } = new();

    /// <summary>False: no new points (the trail shrinks away), true: recording.</summary>
    public bool Emitting { get; set; } = true;

    public Material? Material { get; set; }

    /// <summary>Ring size. Setting it clears the trail.</summary>
    public int Capacity
    {
        get => _points.Length;
        set
        {
            int n = Math.Clamp(value, 2, 65_536);
            if (n == _points.Length) return;
            _points = new TrailPoint[n];
            Clear();
        }
    }

    public int PointCount => _count;

    /// <summary>Point i, oldest first.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_head + index) % _points.Length];
    }

    /// <summary>Where the trail starts now: the object's position.</summary>
    public Vector3 HeadPosition => Transform.Position;

    /// <summary>0 at the head, 1 at <see cref="Time"/> seconds old.</summary>
    public float AgeFraction(TrailPoint point) => MathUtil.Clamp01((float)((Clock.TimeAsDouble - point.Time) / _time));

    public float WidthAt(float t) => MathUtil.Lerp(StartWidth, EndWidth, MathUtil.Clamp01(t));

    public Color ColorAt(float t) => Gradient.Evaluate(t);

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    protected internal override void OnEnable()
    {
        // A pooled object reappears elsewhere: it must not draw a streak from its last use.
        Clear();
    }

    protected internal override void LateUpdate() => Record(Transform.Position, Clock.TimeAsDouble);

    /// <summary>Drops expired points, then records <paramref name="position"/> when it is far enough from the last.</summary>
    internal void Record(Vector3 position, double now)
    {
        while (_count > 0 && now - _points[_head].Time > _time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        if (_count > 0)
        {
            var last = _points[(_head + _count - 1) % _points.Length];
            if (Vector3.DistanceSquared(last.Position, position) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        _points[(_head + _count) % _points.Length] = new TrailPoint(position, now);
        _count++;
    }
}
