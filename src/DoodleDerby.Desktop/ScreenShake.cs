using System.Numerics;

namespace DoodleDerby.Desktop;

/// <summary>
/// A short decaying wobble of the view: the desktop's stand-in for a phone's vibration pulse.
/// Offsets follow two incommensurate sines so consecutive pulses never look identical.
/// </summary>
internal sealed class ScreenShake
{
    private float _remaining;
    private float _duration;
    private float _strength;
    private float _phase;

    /// <summary>Starts (or strengthens) a shake; <paramref name="strength"/> is the peak offset in world units.</summary>
    public void Kick(float strength, float seconds)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(seconds) || strength <= 0f || seconds <= 0f) return;
        strength = MathF.Min(strength, 0.5f);
        seconds = MathF.Min(seconds, 1f);
        if (_remaining > 0f && _strength * (_remaining / _duration) >= strength) return;
        _strength = strength;
        _duration = seconds;
        _remaining = seconds;
    }

    public bool Active => _remaining > 0f;

    /// <summary>Advances on real time (a paused game still finishes its shake) and gives the offset to add to the view.</summary>
    public Vector3 Advance(float realDelta)
    {
        if (_remaining <= 0f) return Vector3.Zero;
        if (float.IsFinite(realDelta) && realDelta > 0f)
        {
            _remaining = MathF.Max(0f, _remaining - realDelta);
            _phase += realDelta;
        }
        float k = _strength * (_remaining / _duration);
        return new Vector3(MathF.Sin(_phase * 91f) * k, MathF.Sin(_phase * 67f + 1.3f) * k, 0f);
    }
}
