using System.Collections;
using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// Makes a knocked-off part vanish: a random 1.5-2.5 s after it is switched on, the object shrinks
/// to nothing in 0.25 s and is deactivated. Switching the component off cancels a pending fade,
/// which is how a carrier taking its parts back stops it; switching it on again starts a new one.
/// </summary>
public sealed class DelayHide : Component
{
    public const float MinWait = 1.5f;
    public const float MaxWait = 2.5f;
    public const float ShrinkTime = 0.25f;

    private Tween _shrink;
    private Action? _onShrunk;

    protected override void OnEnable() => StartRoutine(FadeOut());

    protected override void OnDisable()
    {
        StopAllRoutines();
        var shrink = _shrink;
        _shrink = default;
        if (shrink.IsActive()) shrink.Kill();
    }

    private IEnumerator FadeOut()
    {
        yield return new WaitForSeconds(Scene.Random.Range(MinWait, MaxWait));
        _onShrunk ??= Shrunk;
        _shrink = Transform.DOScale(Vector3.Zero, ShrinkTime).OnComplete(_onShrunk);
    }

    private void Shrunk()
    {
        _shrink = default;
        GameObject.SetActive(false);
    }
}
