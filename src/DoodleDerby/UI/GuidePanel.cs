using System.Numerics;
using DoodleDerby.Motion;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>The tools a tutorial step points with: a pointing hand and tip bubbles.</summary>
public sealed class GuidePanel : BaseUIManager
{
    public Hand? hand;
    public TipMessage? tips;
    public TipMessage? reverse_Tips;

    public Hand? Hand => hand;
    public TipMessage? Tips => tips;
    public TipMessage? ReverseTips => reverse_Tips;

    // Only finds its hand: the panel is never bulk-scaled, so it keeps no image or text lists.
    protected override void Awake() => hand = GameObject.GetComponentInChildren<Hand>(includeInactive: true);

    public void HideAllGuide()
    {
        hand?.Hide();
        tips?.Hide();
    }

    /// <summary>A pointer's anchored position: UI coordinates as given, or a world point as the main camera sees it.</summary>
    internal static Vector2 Place(Vector3 pos, bool isGUIPos) =>
        isGUIPos ? new Vector2(pos.X, pos.Y) : TransformTools.WorldPosToUgui(pos);
}

/// <summary>A pointing hand that grows in where it is shown and pulses until hidden.</summary>
public sealed class Hand : Component
{
    public const float GrowTime = 0.35f;
    public const float PulseTime = 0.45f;
    public const float PulseGrowth = 0.08f;

    public Vector3 startScale = Vector3.One;
    private bool _started;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        startScale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
    }

    public void Show(Vector3 pos, bool isGUIPos)
    {
        // A step may show the hand before the hand's own first frame: take its scale now.
        Start();
        if (GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = GuidePanel.Place(pos, isGUIPos);
        StopAllRoutines();
        Transform.DOKill();
        Transform.DOScale(Vector3.One, GrowTime).OnComplete(() => StartRoutine(Pulse()));
    }

    public void Hide()
    {
        StopAllRoutines();
        Transform.DOKill();
        Transform.DOScale(Vector3.Zero, GrowTime);
    }

    private IEnumerator<object?> Pulse()
    {
        while (true)
        {
            yield return Transform.DOScale(startScale + new Vector3(PulseGrowth), PulseTime).WaitForCompletion();
            yield return Transform.DOScale(startScale, PulseTime).WaitForCompletion();
        }
    }
}

/// <summary>A tip bubble: its first label carries the text.</summary>
public sealed class TipMessage : Component
{
    public Text? tips_Text;
    private bool _started;

    protected override void Awake() => tips_Text = GameObject.GetComponentInChildren<Text>(includeInactive: true);

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        Transform.LocalScale = Vector3.Zero;
    }

    public void Show(Vector3 pos, string text, bool isGUIPos)
    {
        Start();
        if (GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = GuidePanel.Place(pos, isGUIPos);
        if (tips_Text is not null) tips_Text.Content = text ?? string.Empty;
        Transform.DOKill();
        Transform.DOScale(Vector3.One, Hand.GrowTime);
    }

    public void Hide()
    {
        Transform.DOKill();
        Transform.DOScale(Vector3.Zero, Hand.GrowTime);
    }
}
