using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Economy;

/// <summary>
/// Launches showers of coin sprites from a start point to the coin counter and reports each
/// credited share through <see cref="onReceivedCoin"/>. Coins are its own: free ones (inactive)
/// are reused before the template is copied again, and none is ever destroyed.
/// </summary>
public sealed class CoinTweenPanel : Component
{
    public const int ShowerSize = 30;
    public const string CoinsName = "Coins";
    public const string ControlPointName = "BezierControlPoint";
    public const string TempRectName = "TempRect";

    /// <summary>Setting: the coin sprite (an image and a <see cref="CoinTween"/>).</summary>
    public ObjectTemplate? coinTweenPrefab;

    public SceneObject? tweenParentTrans;
    public List<CoinTween> coinTweens = new();
    public RectTransform? tempRect;
    public RenderMode canvasRenderMode = RenderMode.ScreenSpaceOverlay;
    public SceneObject? bezierControlPoint;

    /// <summary>Each credited amount, in landing order.</summary>
    public event Action<int>? onReceivedCoin;

    protected override void Awake()
    {
        coinTweens = GetComponentsInChildren<CoinTween>(includeInactive: true);
        tweenParentTrans = GameObject.Find(CoinsName);
        bezierControlPoint = GameObject.Find(ControlPointName);
        tempRect = GameObject.Find(TempRectName)?.GetComponent<RectTransform>();
        if (tweenParentTrans is null) Log.Warning($"CoinTweenPanel: no child '{CoinsName}'; new coins go under the panel itself.");
        if (bezierControlPoint is null) Log.Warning($"CoinTweenPanel: no child '{ControlPointName}'; curves bend around the panel's own position.");
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is not null) canvasRenderMode = canvas.RenderMode;
    }

    /// <summary>Coins still in the air.</summary>
    public int FlyingCount
    {
        get
        {
            int n = 0;
            foreach (var coin in coinTweens) if (coin.IsFlying) n++;
            return n;
        }
    }

    /// <summary><paramref name="n"/> free coins, copying the template for any that are missing.</summary>
    public List<CoinTween> GetTweenList(int n)
    {
        var taken = new List<CoinTween>(Math.Max(0, n));
        foreach (var coin in coinTweens)
        {
            if (taken.Count >= n) break;
            if (!coin.GameObject.ActiveSelf && !coin.GameObject.IsDestroyed) taken.Add(coin);
        }
        while (taken.Count < n)
        {
            var coin = MakeCoin();
            if (coin is null) break;
            coinTweens.Add(coin);
            taken.Add(coin);
        }
        return taken;
    }

    /// <summary>
    /// The control point of one coin: the "BezierControlPoint" position moved by a random offset of
    /// the given kind, in units of 1 on a camera canvas and 100 on the others.
    /// </summary>
    public Vector3 GetBezierPosByType(int type)
    {
        var p = bezierControlPoint?.Transform.Position ?? Transform.Position;
        float k = canvasRenderMode == RenderMode.ScreenSpaceCamera ? 1f : 100f;
        var random = Scene.Random;
        float dx, dy;
        switch (type)
        {
            case 1: dx = random.Range(-1.5f, 1.5f); dy = random.Range(-2, 0); break;
            case 2: dx = ReversedRange(3, -3); dy = random.Range(-3, 0); break;
            case 3: dx = ReversedRange(6, -6); dy = random.Range(-3, 3); break;
            case 4: dx = ReversedRange(6, -6); dy = random.Range(-3, 0); break;
            case 5: dx = ReversedRange(7, -6); dy = random.Range(-8, 0); break;
            default: dx = 0f; dy = 0f; break;
        }
        return new Vector3(p.X + k * dx, p.Y + k * dy, p.Z);
    }

    /// <summary>Flies a shower of 30 coins worth <paramref name="coinAmount"/> in all from a world point.</summary>
    public void ShowCoins(Vector3 startPos, SceneObject targetTrans, int coinAmount, int type, Action? onComplete, float duration)
    {
        var coins = GetTweenList(ShowerSize);
        int n = ShowerSize;
        int timeCoin = coinAmount / n;
        // Coin 0 flies slowest and lands last, so it carries the remainder and the caller's action.
        int finalCoin = timeCoin + coinAmount % n;
        for (int i = 0; i < coins.Count; i++)
        {
            int index = i;
            coins[i].Move(index, startPos, GetBezierPosByType(type), targetTrans, CoinTween.ByIndex,
                () => OnTweenCompleted(index, finalCoin, timeCoin, onComplete), duration);
        }
        if (coins.Count < n)
        {
            // Without a template the missing coins cannot fly; their shares still must not vanish.
            Log.Error($"CoinTweenPanel: only {coins.Count} of {n} coins could be launched; crediting the rest at once.");
            Raise((n - Math.Max(coins.Count, 1)) * timeCoin);
            if (coins.Count == 0) OnTweenCompleted(0, finalCoin, timeCoin, onComplete);
        }
    }

    /// <summary>The anchored-position variant: the start is a point of the panel's layout.</summary>
    public void ShowCoins(Vector2 anchorPos, SceneObject targetTrans, int coinAmount, int type, Action? onComplete, float duration) =>
        ShowCoins(AnchoredToWorld(anchorPos), targetTrans, coinAmount, type, onComplete, duration);

    /// <summary>Flies one coin worth <paramref name="coinAmount"/> at flight rate <paramref name="acce"/>.</summary>
    public CoinTween? ShowSingleCoin(Vector3 startPos, SceneObject targetTrans, int coinAmount, int type, float acce, Action? onComplete, float duration)
    {
        var coins = GetTweenList(1);
        if (coins.Count == 0)
        {
            Log.Error("CoinTweenPanel: no coin could be launched; crediting it at once.");
            Raise(coinAmount);
            onComplete?.Invoke();
            return null;
        }
        var coin = coins[0];
        coin.Move(0, startPos, GetBezierPosByType(type), targetTrans, acce, () =>
        {
            Raise(coinAmount);
            onComplete?.Invoke();
        }, duration);
        return coin;
    }

    public CoinTween? ShowSingleCoin(Vector2 anchorPos, SceneObject targetTrans, int coinAmount, int type, float acce, Action? onComplete, float duration) =>
        ShowSingleCoin(AnchoredToWorld(anchorPos), targetTrans, coinAmount, type, acce, onComplete, duration);

    /// <summary>The landing report of a shower coin: coin 0 brings the remainder and the caller's action.</summary>
    public void OnTweenCompleted(int index, int finalCoin, int timeCoin, Action? returnAction)
    {
        if (index != 0)
        {
            Raise(timeCoin);
            return;
        }
        Raise(finalCoin);
        returnAction?.Invoke();
    }

    /// <summary>
    /// Lands every coin still in the air at once, the last coin of each shower last, so its
    /// remainder and completion action still come after the other shares. For a game that is
    /// leaving the payout screen (or quitting) before the coins arrive.
    /// </summary>
    public void LandAllNow()
    {
        for (int i = 0; i < coinTweens.Count; i++)
            if (coinTweens[i].index != 0) coinTweens[i].LandNow();
        for (int i = 0; i < coinTweens.Count; i++)
            if (coinTweens[i].index == 0) coinTweens[i].LandNow();
    }

    private void Raise(int amount) => onReceivedCoin?.Invoke(amount);

    private Vector3 AnchoredToWorld(Vector2 anchorPos)
    {
        if (tempRect is null)
        {
            Log.Warning($"CoinTweenPanel: no '{TempRectName}' rectangle; coins start at the panel's position.");
            return Transform.Position;
        }
        tempRect.AnchoredPosition = anchorPos;
        return tempRect.Transform.Position;
    }

    private CoinTween? MakeCoin()
    {
        if (coinTweenPrefab is null)
        {
            Log.Error("CoinTweenPanel: no coin template set; no more coins can be made.");
            return null;
        }
        var obj = Scene.Instantiate(coinTweenPrefab, tweenParentTrans ?? GameObject);
        var coin = obj.GetComponent<CoinTween>() ?? obj.AddComponent<CoinTween>();
        obj.SetActive(false);
        return coin;
    }

    // A draw between two bounds given larger first: the larger is kept, the smaller left out.
    private int ReversedRange(int larger, int smaller) => Scene.Random.Range(smaller + 1, larger + 1);
}
