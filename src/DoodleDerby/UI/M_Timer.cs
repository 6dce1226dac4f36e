using System.Globalization;
using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// The level timer: counts minutes and seconds of play in fixed steps while switched on, and
/// shows them in two labels. It starts hidden (scale 0) and stopped.
/// </summary>
public sealed class M_Timer : Component
{
    public const float TweenTime = 0.65f;

    public int minute;
    public float second;
    public Text? minuteText;
    public Text? secondText;
    private bool isTimer;

    public bool IsTimer
    {
        get => isTimer;
        set => isTimer = value;
    }

    protected override void Start()
    {
        Transform.LocalScale = Vector3.Zero;
        Init();
    }

    private void Init()
    {
        isTimer = false;
        minute = 0;
        second = 0f;
        if (minuteText is not null) minuteText.Content = "00";
        if (secondText is not null) secondText.Content = "00";
    }

    protected override void FixedUpdate()
    {
        if (!isTimer) return;
        // Rounded to a ten-thousandth so fifty 0.02 s steps make exactly one second; a plain float
        // sum drifts low and the labels would turn a step late.
        second = MathF.Round(second + Clock.FixedDeltaTime, 4);
        int whole = (int)second;
        if (secondText is not null) secondText.Content = TwoDigits(whole);
        // The label shows "60" for the one step the minute rolls over in; the fraction past 60 is dropped.
        if (whole >= 60)
        {
            minute++;
            if (minuteText is not null) minuteText.Content = TwoDigits(minute);
            second = 0f;
        }
    }

    // Every fixed step sets the seconds label: made once, so the running clock allocates nothing.
    private static readonly string[] Pairs = Enumerable.Range(0, 100).Select(i => i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    private static string TwoDigits(int value) =>
        (uint)value < (uint)Pairs.Length ? Pairs[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whole seconds counted: the fraction of the current second dropped, plus the minutes.</summary>
    public int TotalTime() => (int)second + minute * 60;

    public void Show()
    {
        Transform.DOKill();
        Init();
        Transform.DOScale(Vector3.One, TweenTime).SetEase(Ease.OutCirc);
    }

    public void Hide()
    {
        Transform.DOKill();
        Transform.DOScale(Vector3.Zero, TweenTime).SetEase(Ease.OutCirc).OnComplete(Init);
    }
}
