using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// Throws up a splash where a carrier breaks the lake's surface: the fall off the track ends in
/// the water with a visible plunge rather than a quiet disappearance.
/// </summary>
public sealed class WaterSplash : Component
{
    /// <summary>The water's surface height; nothing splashes while it is unset.</summary>
    public float waterLevel = float.NegativeInfinity;

    public ParticleEffect? splash;

    private float _lastY;
    private bool _hasLast;

    protected override void OnEnable() => _hasLast = false;

    protected override void LateUpdate()
    {
        var position = Transform.Position;
        bool crossed = _hasLast && _lastY > waterLevel && position.Y <= waterLevel;
        _lastY = position.Y;
        _hasLast = true;
        if (!crossed || splash is null) return;
        splash.Transform.Position = new Vector3(position.X, waterLevel + 0.05f, position.Z);
        // Straight up whatever the tumbling carrier's attitude (a cone effect flies along its +z).
        splash.Transform.Rotation = MathUtil.FromEuler(new Vector3(-90f, 0f, 0f));
        splash.Stop(clear: true);
        splash.Play();
    }
}
