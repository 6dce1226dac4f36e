/*
 * Fixes a velocity when a move starts, adds velocity times dt to the position read back from the
 * transform on each Advance, and writes the exact target in Snap.
 */
using System.Numerics;

namespace DoodleDerby.Motion;

/// <summary>Tweens the world or the local position of its object.</summary>
public sealed class KivTweenPositionDriver : KivTweenDriverBase
{
    private Vector3 _target;
    private Vector3 _speed;
    private bool _isLocal;

    private Vector3 Current
    {
        get => _isLocal ? Transform.LocalPosition : Transform.Position;
        set
        {
            if (_isLocal) Transform.LocalPosition = value;
            else Transform.Position = value;
        }
    }

    internal void DoMove(Vector3 target, float duration) => Start(target, duration, isLocal: false);

    internal void DoLocalMove(Vector3 target, float duration) => Start(target, duration, isLocal: true);

    private void Start(Vector3 target, float duration, bool isLocal)
    {
        // Must precede the read of Current below, which picks its space from this flag; otherwise
        // the speed would be measured in the previous tween's space.
        _isLocal = isLocal;
        if (!Begin(duration, Finite(target))) return;
        _target = target;
        _speed = (target - Current) / duration;
    }

    protected override void Advance(float dt) => Current += _speed * dt;

    protected override void Snap() => Current = _target;
}
