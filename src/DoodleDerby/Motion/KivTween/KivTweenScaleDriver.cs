/*
 * Fixes a rate of change when a scale tween starts, adds it times dt to the live scale in Advance,
 * and writes the exact target in Snap.
 */
using System.Numerics;

namespace DoodleDerby.Motion;

/// <summary>Tweens the local scale of its object.</summary>
public sealed class KivTweenScaleDriver : KivTweenDriverBase
{
    private Vector3 _target;
    private Vector3 _speed;

    internal void DoScale(Vector3 target, float duration)
    {
        if (!Begin(duration, Finite(target))) return;
        _target = target;
        _speed = (target - Transform.LocalScale) / duration;
    }

    protected override void Advance(float dt) => Transform.LocalScale += _speed * dt;

    protected override void Snap() => Transform.LocalScale = _target;
}
