using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// A tap-to-start element: it pulses like the tutorial hand from its first frame and switches its
/// own object off at the first press anywhere on the screen. It stores nothing.
/// </summary>
public sealed class TapToStart : Component
{
    public Vector3 startScale = Vector3.One;

    private Sequence _pulse;

    /// <summary>True while the pulse is running.</summary>
    public bool IsPulsing => _pulse.IsActive();

    protected override void Start()
    {
        startScale = Transform.LocalScale;
        // One looping sequence instead of a self-restarting routine: a single handle to kill.
        _pulse = Scene.Tweens().Sequence()
            .Append(Transform.DOScale(startScale + new Vector3(Hand.PulseGrowth), Hand.PulseTime))
            .Append(Transform.DOScale(startScale, Hand.PulseTime))
            .SetLoops(-1);
    }

    protected override void Update()
    {
        if (Scene.Input.PointerDownThisFrame) GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (!_pulse.IsActive()) return;
        _pulse.Kill();
        _pulse = default;
        // A pulse cut off mid-beat would leave the element swollen if it is ever shown again.
        Transform.LocalScale = startScale;
    }
}
