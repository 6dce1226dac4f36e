using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// Kicks up a little dust behind a carrier's wheels while it rolls along the track: a puff for
/// every stretch of road covered, so a charge leaves a trail and a carrier standing still leaves
/// none. Only on the track: a carrier in the air or in the water raises no dust.
/// </summary>
public sealed class WheelDust : Component
{
    /// <summary>Road covered per puff, in scene units.</summary>
    public float spacing = 0.3f;

    /// <summary>Higher or lower than this off the track top (y = 0), the wheels are not on the road.</summary>
    public float trackTolerance = 0.15f;

    public ParticleEffect? dust;

    private Vector3 _last;
    private float _covered;
    private bool _hasLast;

    protected override void OnEnable() => _hasLast = false;

    protected override void LateUpdate()
    {
        var position = Transform.Position;
        if (!_hasLast)
        {
            _last = position;
            _hasLast = true;
            return;
        }
        var step = position - _last;
        _last = position;
        if (dust is null || MathF.Abs(position.Y) > trackTolerance || Transform.LocalScale.X < 0.5f) return;
        _covered += new Vector2(step.X, step.Z).Length();
        // A teleport (the pool placing the carrier) is not a drive.
        if (_covered > 3f) _covered = 0f;
        while (_covered >= spacing)
        {
            _covered -= spacing;
            dust.Emit(1);
        }
    }
}
