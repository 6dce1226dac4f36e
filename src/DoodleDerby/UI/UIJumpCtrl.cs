using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// The tap hint: pops in when enabled, jiggles as the pop-in ends, then every 2 s. The two punch
/// tweens are made once, kept alive after they finish, and restarted for each jiggle.
/// </summary>
public sealed class UIJumpCtrl : Timer
{
    private const float JiggleInterval = 2f;
    private const float PopInTime = 0.5f;

    private Tween _btnTweener1;
    private Tween _btnTweener2;
    private Transform _jumpTrans = null!;

    protected override void Awake()
    {
        onIntervalEvent = new List<Action> { TipTap };
        interval = JiggleInterval;
        isEnabled = true;
        _jumpTrans = Transform;
        _btnTweener1 = _jumpTrans.DOPunchScale(new Vector3(-0.1f, 0.2f, 1f), 1f, 4, 1f).SetAutoKill(false).Pause();
        _btnTweener2 = _jumpTrans.DOPunchPosition(new Vector3(0f, 10f, 0f), 1f, 4, 1f, false).SetAutoKill(false).Pause();
    }

    protected override void OnEnable()
    {
        _jumpTrans.LocalScale = Vector3.Zero;
        _jumpTrans.DOScale(Vector3.One, PopInTime).SetEase(Ease.OutBack).OnComplete(TipTap);
        Restart();
    }

    private void TipTap()
    {
        _btnTweener1.Restart();
        _btnTweener2.Restart();
    }
}
