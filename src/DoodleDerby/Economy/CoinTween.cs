using System.Numerics;
using DoodleDerby.Motion;
using DoodleDerby.Platform;

namespace DoodleDerby.Economy;

/// <summary>
/// One flying coin: follows a quadratic curve from its start through a control point to a target
/// that may move, at a rate of its own; when its flight time is used up it credits (its landing
/// action), then grows and fades where it is and switches itself off, free for the next shower.
/// </summary>
public sealed class CoinTween : Component
{
    public const float LandScale = 1.8f;
    public const float LandFadeTime = 0.3f;
    public const float LaunchScale = 1.35f;

    /// <summary>The rate value that makes the rate depend on the coin's place in its shower.</summary>
    public const float ByIndex = -1f;

    public float tweenTimer;
    public float tweenDuration;
    public Vector3 startPos;
    public Vector3 midPos;
    public SceneObject? targetTrans;
    public int index;
    public Image? image;
    public Action? onComplete;
    public float accelerate;

    /// <summary>Setting: the coin's colour at launch (always opaque; the landing fades it out).</summary>
    public Color tint = Color.White;

    private Vector3 _lastTarget;
    private Action? _free;

    /// <summary>Flying: launched and not yet landed.</summary>
    public bool IsFlying => GameObject.ActiveSelf && tweenTimer < tweenDuration;

    /// <summary>Flight-time seconds per game second.</summary>
    public float Rate => accelerate == ByIndex ? 1f + 0.1f * index : accelerate;

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        _free = () => GameObject.SetActive(false);
    }

    /// <summary>Launches the coin from <paramref name="startPos"/> (world) toward <paramref name="targetTrans"/>.</summary>
    public void Move(int index, Vector3 startPos, Vector3 midPos, SceneObject? targetTrans, float accelerate, Action? onComplete, float tweenDuration)
    {
        if (!float.IsFinite(tweenDuration) || tweenDuration < 0f)
        {
            Log.Warning($"CoinTween '{GameObject.Name}': flight time {tweenDuration} is not usable; the coin stays put.");
            tweenDuration = 0f;
        }
        this.index = index;
        this.startPos = startPos;
        this.midPos = midPos;
        this.targetTrans = targetTrans;
        this.accelerate = accelerate;
        this.onComplete = onComplete;
        this.tweenDuration = tweenDuration;
        _lastTarget = targetTrans?.Transform.Position ?? startPos;

        GameObject.SetActive(true);
        image ??= GetComponent<Image>();
        if (image is not null) image.Color = new Color(tint.R, tint.G, tint.B, 1f);
        Transform.LocalScale = new Vector3(LaunchScale);
        Transform.Position = startPos;
        tweenTimer = 0f;
    }

    /// <summary>The point of the quadratic curve at <paramref name="t"/>.</summary>
    public static Vector3 GetBezierPos(float t, Vector3 start, Vector3 center, Vector3 end) => Bezier.Bezier2(start, center, end, t);

    protected override void Update()
    {
        if (tweenTimer == tweenDuration) return;
        if (targetTrans is { IsDestroyed: false } target) _lastTarget = target.Transform.Position;
        Transform.Position = GetBezierPos(tweenTimer / tweenDuration, startPos, midPos, _lastTarget);
        tweenTimer = Math.Clamp(tweenTimer + Clock.DeltaTime * Rate, 0f, tweenDuration);
        if (tweenTimer == tweenDuration) Land();
    }

    /// <summary>Ends the flight now: credits and fades as if the coin had arrived.</summary>
    public void LandNow()
    {
        if (!IsFlying) return;
        tweenTimer = tweenDuration;
        Land();
    }

    private void Land()
    {
        var action = onComplete;
        onComplete = null; // a landing credits once, whatever happens to the coin afterwards
        action?.Invoke();
        Transform.KivTweenDoScale(new Vector3(LandScale), LandFadeTime);
        if (image is not null) image.KivTweenDoFade(0f, LandFadeTime).OnComplete(_free);
        else GameObject.SetActive(false);
    }
}
