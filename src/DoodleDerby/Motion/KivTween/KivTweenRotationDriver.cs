/*
 * Turns an object at a constant rate per axis. The single-axis methods fill in the other two
 * angles and pass through DoEuler or DoLocalEuler to Start, which fixes the speed that Advance
 * applies.
 */
using System.Numerics;

namespace DoodleDerby.Motion;

/// <summary>
/// Tweens the world or local Euler angles of its object component by component, with the plain
/// difference target − current (350 to 10 turns back through 340 degrees, never the short way),
/// reading the current angles back from the object every frame.
/// </summary>
public sealed class KivTweenRotationDriver : KivTweenDriverBase
{
    private Vector3 _target;
    private Vector3 _speed;
    private bool _isLocal;

    private Vector3 Current
    {
        get => _isLocal ? Transform.LocalEulerAngles : Transform.EulerAngles;
        set
        {
            if (_isLocal) Transform.LocalEulerAngles = value;
            else Transform.EulerAngles = value;
        }
    }

    internal void DoEuler(Vector3 target, float duration) => Start(target, duration, isLocal: false);

    /// <summary>
    /// The other angles go in unchanged, so their speed is zero: from (10, 20, 30), x = 90 over 2
    /// gives a speed of (40, 0, 0).
    /// </summary>
    internal void DoEulerX(float x, float duration)
    {
        var e = Transform.EulerAngles;
        DoEuler(new Vector3(x, e.Y, e.Z), duration);
    }

    internal void DoEulerY(float y, float duration)
    {
        var e = Transform.EulerAngles;
        DoEuler(new Vector3(e.X, y, e.Z), duration);
    }

    internal void DoEulerZ(float z, float duration)
    {
        var e = Transform.EulerAngles;
        DoEuler(new Vector3(e.X, e.Y, z), duration);
    }

    internal void DoLocalEuler(Vector3 target, float duration) => Start(target, duration, isLocal: true);

    internal void DoLocalEulerX(float x, float duration)
    {
        // Read in local space to match DoLocalEuler; world angles here would make Y and Z turn as
        // well under a rotated parent.
        var e = Transform.LocalEulerAngles;
        DoLocalEuler(new Vector3(x, e.Y, e.Z), duration);
    }

    internal void DoLocalEulerY(float y, float duration)
    {
        var e = Transform.LocalEulerAngles;
        DoLocalEuler(new Vector3(e.X, y, e.Z), duration);
    }

    internal void DoLocalEulerZ(float z, float duration)
    {
        var e = Transform.LocalEulerAngles;
        DoLocalEuler(new Vector3(e.X, e.Y, z), duration);
    }

    private void Start(Vector3 target, float duration, bool isLocal)
    {
        // Set first because Current, read for the speed below, chooses its space by it.
        _isLocal = isLocal;
        if (!Begin(duration, Finite(target))) return;
        _target = target;
        _speed = (target - Current) / duration;
    }

    protected override void Advance(float dt) => Current += _speed * dt;

    /// <summary>
    /// Writes the stored target itself, since summed float steps need not land on it exactly.
    /// </summary>
    protected override void Snap() => Current = _target;
}
