using System.Collections;
using System.Globalization;
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Motion;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Economy;

/// <summary>
/// The coin wallet: the one balance of the game, kept under "TotalMoney", shown in the counter
/// label, changed only through <see cref="UpdateMoney"/> so the stored, shown and held values never
/// differ. It also flies coins into the counter: pick-up bursts from world points (pooled
/// "UIMoney" sprites) and reward showers through the <see cref="CoinTweenPanel"/>, crediting each
/// landing's share as it arrives.
/// <para>The balance belongs to the running game (one wallet per game), so games side by side in
/// one process keep their own.</para>
/// </summary>
public sealed class CoinManager : SingletonManager<CoinManager>
{
    public const int RewardCoinType = 1;
    public const float RewardDuration = 1f;
    public static readonly Vector3 PunchGrow = new(0.3f, 0.4f, 0.3f);
    public const float PunchUpTime = 0.15f;
    public const float PunchDownTime = 0.1f;

    public int coin;

    /// <summary>Setting: the coin fly panel.</summary>
    public CoinTweenPanel? coinTweenPanel;

    /// <summary>Setting: the counter's number.</summary>
    public Text? coinCountText;

    /// <summary>Setting: the counter's coin icon, target of every flying coin and of the punch.</summary>
    public SceneObject? coinImage;

    /// <summary>Setting: where reward showers start.</summary>
    public SceneObject? coinStartPos;

    public Vector3 startScale_MoneyIcon = Vector3.One;
    public List<SceneObject> coinList = new();

    private Action? _punchBack;

    /// <summary>The balance of the current game (0 before the wallet exists).</summary>
    public static int Coin => Instance?.coin ?? 0;

    protected override void OnCreate()
    {
        if (coinTweenPanel is not null) coinTweenPanel.onReceivedCoin += OnCoinsArrived;
        else Log.Warning("CoinManager: no coin fly panel set; rewards are credited without a flight.");
        coin = DataStore.GetInt(NameCode.TotalMoney, DataStore.DefaultTotalMoney);
        if (coin < 0)
        {
            // The game never stores a debt (a purchase needs the whole price), so this is a
            // damaged or hand-edited save. Held at 0 in memory; the next change stores a sane value.
            Log.Warning($"CoinManager: stored balance {coin} is below 0; using 0.");
            coin = 0;
        }
        ShowBalance();
        if (coinImage is not null) startScale_MoneyIcon = coinImage.Transform.LocalScale;
        _punchBack = () =>
        {
            if (coinImage is not null) coinImage.Transform.DOScale(startScale_MoneyIcon, PunchDownTime).SetEase(Ease.OutSine);
        };
    }

    /// <summary>Adds <paramref name="value"/> (negative to spend), shows and stores the new balance.</summary>
    public void UpdateMoney(int value)
    {
        long sum = (long)coin + value;
        if (sum > int.MaxValue || sum < int.MinValue)
        {
            Log.Warning($"CoinManager: a balance of {sum} does not fit; kept at the limit.");
            sum = Math.Clamp(sum, int.MinValue, int.MaxValue);
        }
        coin = (int)sum;
        ShowBalance();
        DataStore.SetInt(NameCode.TotalMoney, coin);
    }

    /// <summary>A short grow-and-back of the coin icon, unless one is already under way.</summary>
    public void MoneyIconChangeScale()
    {
        if (coinImage is null) return;
        var icon = coinImage.Transform;
        if (Scene.Tweens().IsTweening(icon)) return;
        icon.DOScale(startScale_MoneyIcon + PunchGrow, PunchUpTime).SetEase(Ease.OutSine).OnComplete(_punchBack);
    }

    /// <summary>Flies a reward of <paramref name="value"/> coins into the counter as a shower of 30.</summary>
    public void ShowCoins(int value, Action? completedCallback)
    {
        if (coinTweenPanel is null || coinImage is null)
        {
            Log.Warning($"CoinManager: cannot fly the reward of {value}; credited at once.");
            UpdateMoney(value);
            completedCallback?.Invoke();
            return;
        }
        coinTweenPanel.ShowCoins(StartPoint(), coinImage, value, RewardCoinType, completedCallback, RewardDuration);
    }

    /// <summary>Flies one coin worth 1 into the counter.</summary>
    public void ShowSingleCoin(Action? completedCallback)
    {
        if (coinTweenPanel is null || coinImage is null)
        {
            Log.Warning("CoinManager: cannot fly a single coin; credited at once.");
            UpdateMoney(1);
            completedCallback?.Invoke();
            return;
        }
        coinTweenPanel.ShowSingleCoin(StartPoint(), coinImage, 1, 0, 2f, completedCallback, RewardDuration);
    }

    /// <summary>
    /// Credits every coin still in the air at once (completion actions included), for a game that
    /// leaves the payout before the coins arrive: nothing of a reward is lost.
    /// </summary>
    public void CreditCoinsInFlight() => coinTweenPanel?.LandAllNow();

    /// <summary>
    /// A routine: <paramref name="count"/> coins fly one after another from where the camera sees
    /// <paramref name="pos"/> to the counter, each adding <paramref name="price"/> when it lands.
    /// </summary>
    public IEnumerator PickMoney(SceneObject pos, int count, bool hide, int price)
    {
        var at = TransformTools.WorldPosToUgui(pos.Transform.Position);
        if (hide) pos.Transform.LocalScale = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var money = TakeUIMoney(at);
            var end = coinImage?.Transform.Position ?? Vector3.Zero;
            yield return new WaitForSeconds(0.15f);
            money.Transform.DOMove(end, 0.4f).OnComplete(() =>
            {
                MoneyIconChangeScale();
                UpdateMoney(price);
                money.SetActive(false);
            });
            yield return new WaitForSeconds(0.02f);
        }
        VibratorManager.Trigger((int)HapticTypes.Selection);
    }

    /// <summary>
    /// A routine: <paramref name="moneyCount"/> coins appear scattered around where the camera sees
    /// <paramref name="centerPos"/>, then fly in turn to the counter, each adding <paramref name="price"/>.
    /// </summary>
    public IEnumerator PickMoreMoney(SceneObject centerPos, int moneyCount, int price)
    {
        if (coinList.Count > 0) coinList.Clear();
        var at = TransformTools.WorldPosToUgui(centerPos.Transform.Position);
        var random = Scene.Random;
        for (int j = 0; j < moneyCount; j++)
        {
            int a = random.Range(-100, 100);
            int b = random.Range(-100, 100);
            coinList.Add(TakeUIMoney(j == 0 ? at : new Vector2(at.X + a, at.Y + b)));
        }
        yield return new WaitForSeconds(0.1f);
        for (int i = 0; i < coinList.Count; i++)
        {
            var money = coinList[i];
            var end = coinImage?.Transform.Position ?? Vector3.Zero;
            money.Transform.DOMove(end, 0.3f).OnComplete(() =>
            {
                money.SetActive(false);
                MoneyIconChangeScale();
                UpdateMoney(price);
            });
            yield return new WaitForSeconds(0.05f);
        }
    }

    private void OnCoinsArrived(int amount)
    {
        UpdateMoney(amount);
        // The counter answers every landing, so the player sees where the coins went.
        MoneyIconChangeScale();
    }

    private void ShowBalance()
    {
        if (coinCountText is not null) coinCountText.Content = coin.ToString(CultureInfo.InvariantCulture);
    }

    private Vector3 StartPoint() => coinStartPos?.Transform.Position ?? Transform.Position;

    /// <summary>Setting: the interface root the pick-up coins fly over; wired when the scene is built.</summary>
    public SceneObject? uiRoot;

    private SceneObject TakeUIMoney(Vector2 anchored)
    {
        var money = LPoolManager.Release(NameCode.PoolUIMoney);
        var root = uiRoot ?? TransformTools.UIRoot?.GameObject;
        if (root is not null) money.SetParent(root, worldPositionStays: false);
        money.Layer = NameCode.LayerUI;
        var rect = money.GetComponent<RectTransform>() ?? money.AddComponent<RectTransform>();
        rect.AnchoredPosition = anchored;
        var local = money.Transform.LocalPosition;
        money.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
        return money;
    }
}
