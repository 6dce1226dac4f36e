using System.Globalization;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Level;
using DoodleDerby.Motion;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// The win panel: a payout of 30 to 99 coins, the painting's stars and the likeness bonus they
/// earn, and a button that flies both into the wallet and then starts the next level.
/// </summary>
/// <remarks>
/// Stars: how well the painting the fight was won with copied the model (<see cref="FightDoodle.Stars"/>),
/// lit one by one by the star row; the bonus is <see cref="LikenessBonus.ForStars"/> of them, on its
/// own line under the payout.
/// <para>A win is the player's from the moment the fight is decided (<see cref="WinDecided"/>),
/// well before this panel shows: if the game quits, or the player leaves another way (the restart
/// button), before the payout has landed, <see cref="SettleWin"/> credits what is left, drawing the
/// payout first when the panel never came up, and moves on to the next level, so nothing of the
/// win is lost.</para>
/// </remarks>
public sealed class NextLevelPanel : BaseUIManager
{
    public const int MinPayout = 30;
    public const int MaxPayout = 99;
    public const float NextLevelDelay = 0.65f;

    public Button? nextLevelBtn;
    public Star? m_Star;
    public Text? earnMoneyText;
    public int earnMoney;
    public AudioClip? onClickClip;

    /// <summary>Setting: the line under the payout that tells what the painting's likeness earned.</summary>
    public Text? likenessBonusText;

    /// <summary>Settings: the bonus line's colour when it pays, and when it only tells how to earn one.</summary>
    public Color bonusColor = Color.FromBytes(40, 150, 80);
    public Color noBonusColor = Color.FromBytes(120, 124, 140);

    /// <summary>Coins this win adds to <see cref="earnMoney"/> for how closely the painting copied the model.</summary>
    public int likenessBonus;

    /// <summary>The bonus line of a win whose painting earned no star.</summary>
    public const string NoBonusLine = "Copy the model's lines for stars";

    /// <summary>Everything this win pays: the drawn payout and the likeness bonus, flown and credited together.</summary>
    public int TotalPayout => earnMoney + likenessBonus;

    /// <summary>The stars this win's painting earned (0 without one).</summary>
    public int EarnedStars { get; private set; }

    private enum WinStage { None, Decided, Shown, Collecting, Landed }

    private WinStage _stage;
    private Tween _delay;
    private bool _bound;

    public Star? Star => m_Star;

    /// <summary>True from the deciding death of a won fight until its payout and level have been credited.</summary>
    public bool IsWinPending => _stage is WinStage.Decided or WinStage.Shown or WinStage.Collecting or WinStage.Landed;

    /// <summary>
    /// The fight has just been won: the closing runs for a while before this panel shows, and a
    /// quit or a restart in that time must still count the win.
    /// </summary>
    public void WinDecided()
    {
        if (_stage == WinStage.None) _stage = WinStage.Decided;
    }

    // Wired when the scene is built.
    public LevelManager? level;
    public AudioManager? audio;
    public CoinManager? wallet;
    public StartPanel? startPanel;
    public BoardPanel? board;

    private CoinManager? Wallet => wallet;

    protected override void Start()
    {
        if (nextLevelBtn is not null && !_bound)
        {
            nextLevelBtn.OnClick.AddListener(NextLevel);
            _bound = true;
        }
    }

    protected override void LShow()
    {
        base.LShow();
        earnMoney = DrawPayout();
        if (earnMoneyText is not null) earnMoneyText.Content = earnMoney.ToString(CultureInfo.InvariantCulture);
        ShowLikenessBonus(board?.LastDoodle);
        if (nextLevelBtn is not null) nextLevelBtn.Interactable = true;
        _stage = WinStage.Shown;
        var timer = startPanel?.Timer;
        if (timer is not null) timer.IsTimer = false;
        m_Star?.ShowStar(EarnedStars);
    }

    protected override void LHide()
    {
        base.LHide();
        m_Star?.Init();
        // Hidden means the level moved on (the next-level step hides it): nothing is pending any more.
        _stage = WinStage.None;
        if (_delay.IsActive()) _delay.Kill();
        _delay = default;
    }

    /// <summary>The bonus for the painting this fight was won with (none without one), and its line.</summary>
    private void ShowLikenessBonus(FightDoodle? doodle)
    {
        EarnedStars = doodle?.Stars ?? 0;
        likenessBonus = LikenessBonus.ForStars(EarnedStars);
        if (likenessBonusText is null) return;
        // Nothing earned still says what would have: copying the model's lines is what pays.
        likenessBonusText.Content = likenessBonus > 0
            ? $"Likeness bonus +{likenessBonus.ToString(CultureInfo.InvariantCulture)}"
            : NoBonusLine;
        likenessBonusText.Color = likenessBonus > 0 ? bonusColor : noBonusColor;
    }

    private int DrawPayout() => Scene.Random.Range(MinPayout, MaxPayout + 1);

    /// <summary>A payout of <paramref name="count"/> times one draw of 30 to 49, with that many stars.</summary>
    public void ShowStar(int count)
    {
        earnMoney = count * Scene.Random.Range(30, 50);
        if (earnMoneyText is not null) earnMoneyText.Content = earnMoney.ToString(CultureInfo.InvariantCulture);
        m_Star?.ShowStar(count);
    }

    private void NextLevel()
    {
        if (_stage != WinStage.Shown) return;
        if (nextLevelBtn is not null) nextLevelBtn.Interactable = false;
        AudioManager.PlayAudioClip(onClickClip);
        _stage = WinStage.Collecting;
        var wallet = Wallet;
        if (wallet is null)
        {
            Log.Error("NextLevelPanel: no coin wallet; the payout cannot be credited.");
            OnCoinsLanded();
            return;
        }
        wallet.ShowCoins(TotalPayout, OnCoinsLanded);
    }

    private void OnCoinsLanded()
    {
        if (_stage != WinStage.Collecting) return;
        _stage = WinStage.Landed;
        _delay = ExtendTools.TweenForDelay(NextLevelDelay, 1, Advance);
    }

    private void Advance()
    {
        if (_stage != WinStage.Landed) return;
        _stage = WinStage.None;
        _delay = default;
        if (level is null) Log.Error("NextLevelPanel: no level manager was wired; the level cannot move on.");
        else level.NextLevel();
        audio?.PlaySound(NameCode.SoundPaintBGM, false, true);
    }

    /// <summary>
    /// Credits a pending win at once: the payout (or what of it is still in the air) goes into
    /// the wallet and the next level starts and is stored. The host calls it (through
    /// <see cref="GameManager.OnApplicationQuit"/>) when the game quits; the restart button calls
    /// it when it takes the player away from a won fight, during its closing or on this panel.
    /// Does nothing without a pending win.
    /// </summary>
    public void SettleWin()
    {
        switch (_stage)
        {
            case WinStage.Decided:
                // The panel never came up, so its payout and bonus were never worked out: do it as showing would.
                earnMoney = DrawPayout();
                ShowLikenessBonus(board?.LastDoodle);
                if (Wallet is { } decidedWallet) decidedWallet.UpdateMoney(TotalPayout);
                else Log.Error("NextLevelPanel: no coin wallet; the payout cannot be credited.");
                _stage = WinStage.Landed;
                break;
            case WinStage.Shown:
                if (nextLevelBtn is not null) nextLevelBtn.Interactable = false;
                if (Wallet is { } wallet) wallet.UpdateMoney(TotalPayout);
                else Log.Error("NextLevelPanel: no coin wallet; the payout cannot be credited.");
                _stage = WinStage.Landed;
                break;
            case WinStage.Collecting:
                // Landing the coins runs the flight's completion, which moves the stage on.
                Wallet?.CreditCoinsInFlight();
                _stage = WinStage.Landed;
                break;
            case WinStage.Landed:
                break;
            default:
                return;
        }
        if (_delay.IsActive()) _delay.Kill();
        Advance();
    }
}
