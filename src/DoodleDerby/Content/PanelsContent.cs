using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Content;

/// <summary>What <see cref="PanelsContent.Build"/> made, for wiring and tests.</summary>
public sealed record PanelsRefs(
    UIManager Manager,
    Button SettingButton,
    Button RestartButton,
    StartPanel StartPanel,
    Button AdvanceButton,
    Button RetreatButton,
    M_Timer Timer,
    NextLevelPanel WinPanel,
    Text PayoutLabel,
    Star Stars,
    Button CollectButton,
    RestartPanel FailPanel,
    Button FailRestartButton,
    SettingBtn Settings);

/// <summary>
/// The interface root's own buttons and the panels of the fight and its end: the settings and
/// restart buttons, the start panel with the drive buttons and the level timer, the win panel
/// (payout, stars, collect button) and the fail panel (restart button). Bright, rounded panels
/// in the look of <see cref="UiFactory"/>.
/// </summary>
public static class PanelsContent
{
    public const string SettingButtonName = NameCode.UISettingBtn;
    public const string RestartButtonName = "RestartBtn";
    public const string CollectButtonName = "CollectBtn";
    public const string FailRestartButtonName = "FailRestartBtn";
    public const int StarCount = 3;

    /// <summary>Height of the win card's centre over the screen's: its top lands 192 units down, clear of the banner and timer.</summary>
    public const float WinCardY = -82f;

    public const string LikenessBonusName = "LikenessBonus";

    /// <summary>The level timer's centre right of the screen's middle: beside the 300-unit level banner, clear of restart.</summary>
    public const float TimerX = 251f;

    /// <summary>
    /// Builds the panels under <paramref name="uiRoot"/> and then puts the panel registry on it.
    /// The registry gathers the panels that exist when it is added, so call this after every
    /// other panel (board, upgrade panel) has been built under the same root, and before the
    /// first frame. <paramref name="clickClip"/> is the buttons' click.
    /// </summary>
    public static PanelsRefs Build(Scene scene, SceneObject uiRoot, AudioClip? clickClip = null)
    {
        var (start, advance, retreat, timer) = BuildStartPanel(uiRoot, clickClip);
        var (win, payout, stars, collect) = BuildWinPanel(uiRoot, clickClip);
        var (fail, failRestart) = BuildFailPanel(uiRoot, clickClip);

        // The root's pair shares the top-right corner; only one of them shows at a time.
        var settingPanel = SettingBtnBuilder.Build(uiRoot, new Vector2(-20f, -20f), clickClip);
        var settings = settingPanel.GetComponent<Button>()!;
        var restart = UiFactory.Button(uiRoot, RestartButtonName, "Restart", new Vector2(1f, 1f), new Vector2(-20f, -20f),
            new Vector2(200f, 72f), Palette.ButtonOrange, 30f);
        restart.GameObject.SetActive(false);
        // Restart works at any time during play, result cards included, so it stays over their
        // backdrops; it dims with the screen behind them all the same.
        if (restart.TargetGraphic is Image restartImage) UiFactory.Veil(restartImage);

        var manager = uiRoot.AddComponent<UIManager>();
        manager.repeatBtn = restart;
        manager.settingBtn = settings;
        return new PanelsRefs(manager, settings, restart, start, advance, retreat, timer, win, payout, stars, collect, fail, failRestart, settingPanel);
    }

    /// <summary>
    /// Puts the game manager under the manager registry's object, which must still be inactive
    /// (the registry gathers its managers when it is switched on). <paramref name="first"/> is
    /// the camera of the painting phase, <paramref name="second"/> the fight camera.
    /// </summary>
    public static GameManager AddGameManager(SceneObject inactiveFuncManagerRoot, VirtualCamera? first, VirtualCamera? second)
    {
        var manager = inactiveFuncManagerRoot.CreateChild("GameManager").AddComponent<GameManager>();
        manager.cinema_First = first;
        manager.cinema_Second = second;
        return manager;
    }

    /// <summary>The holder of the game state; touches are cast through <paramref name="camera"/> (the main camera when null).</summary>
    public static PlayerController AddPlayerController(Scene scene, Camera? camera = null)
    {
        var controller = scene.CreateObject("PlayerController").AddComponent<PlayerController>();
        controller.uiCamera = camera;
        return controller;
    }

    private static (StartPanel, Button, Button, M_Timer) BuildStartPanel(SceneObject root, AudioClip? click)
    {
        var obj = UiFactory.Stretch(root, "StartPanel").GameObject;
        obj.SetActive(false);
        var retreat = DriveButton(obj, NameCode.Btn_Retreat, "Back", new Vector2(0f, 0f), new Vector2(40f, 40f), Palette.ButtonOrange);
        var advance = DriveButton(obj, NameCode.Btn_Advance, "Go!", new Vector2(1f, 0f), new Vector2(-40f, 40f), Palette.ButtonGreen);
        var startBtn = UiFactory.Button(obj, "StartBtn", "Start", new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 110f), Palette.ButtonGreen, 48f);

        // In the top row, right of the level banner: under the banner it stood where the camera
        // frames the carriers, and covered their name tags.
        var timerPanel = UiFactory.Panel(obj, "Timer", new Vector2(0.5f, 1f), new Vector2(TimerX, -26f), new Vector2(170f, 64f));
        var minutes = UiFactory.Label(timerPanel.GameObject, "Minute", "00", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(64f, 56f), 36f);
        UiFactory.Label(timerPanel.GameObject, "Colon", ":", new Vector2(0.5f), Vector2.Zero, new Vector2(20f, 56f), 36f);
        var seconds = UiFactory.Label(timerPanel.GameObject, "Second", "00", new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(64f, 56f), 36f);
        var timer = timerPanel.AddComponent<M_Timer>();
        timer.minuteText = minutes;
        timer.secondText = seconds;

        var panel = obj.AddComponent<StartPanel>();
        panel.startBtn = startBtn;
        panel.onclickBtn_Clip = click;
        obj.SetActive(true);
        return (panel, advance, retreat, timer);
    }

    private static Button DriveButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Color fill)
    {
        var button = UiFactory.Button(parent, name, caption, anchor, position, new Vector2(180f, 180f), fill, 44f);
        if (button.TargetGraphic is Image image) image.Shape = ImageShape.Circle;
        button.Interactable = false;
        button.AddComponent<PointerTrigger>();
        // Sits on the button's top edge, over the track, where the eye already is; shown by the
        // panel while the button wants a new press.
        var tag = UiFactory.Panel(button.GameObject, StartPanel.TapTagName, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(132f, 60f), Palette.Gold);
        tag.RectTransform.Pivot = new Vector2(0.5f, 0f);
        tag.CornerRadius = 30f;
        tag.RaycastTarget = false;
        UiFactory.Label(tag.GameObject, "Text", StartPanel.TapText, new Vector2(0.5f), Vector2.Zero, new Vector2(132f, 60f), 38f, Palette.Ink);
        tag.GameObject.SetActive(false);
        return button;
    }

    private static (NextLevelPanel, Text, Star, Button) BuildWinPanel(SceneObject root, AudioClip? click)
    {
        var obj = UiFactory.Stretch(root, "NextLevelPanel").GameObject;
        obj.SetActive(false);
        // The backdrop takes the pointer, so nothing behind the panel reacts while it is up.
        obj.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.2f, 0.45f);
        // Below the top row, where the stopped level timer stays in view with the fight's time.
        var card = UiFactory.Panel(obj, "Card", new Vector2(0.5f), new Vector2(0f, WinCardY), new Vector2(540f, 500f));
        UiFactory.Label(card.GameObject, "Title", "You win!", new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(480f, 70f), 56f, Palette.ButtonGreen);

        var row = UiFactory.Panel(card.GameObject, "Stars", new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(360f, 110f), Palette.Ink);
        for (int i = 0; i < StarCount; i++)
        {
            var rect = UiFactory.Rect(row.GameObject, $"Star{i}", new Vector2(0.5f), new Vector2(-110f + 110f * i, 2f), new Vector2(96f, 96f));
            var star = rect.AddComponent<Image>();
            star.Sprite = StarArt.Dim;
            star.PreserveAspect = true;
            star.RaycastTarget = false;
        }
        var stars = row.AddComponent<Star>();
        stars.litSprite = StarArt.Lit;
        stars.dimSprite = StarArt.Dim;

        var payoutPanel = UiFactory.Panel(card.GameObject, "Payout", new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(260f, 76f), Palette.Gold);
        // A coin beside the number says what the number is.
        // On the gold pill a gold coin would vanish into it: a paler face keeps it a coin.
        EconomyContent.CoinImage(payoutPanel.GameObject, "Coin", new Vector2(0f, 0.5f), new Vector2(16f, 0f), 52f).Color = Color.Lerp(Palette.Gold, Color.White, 0.55f);
        var payout = UiFactory.Label(payoutPanel.GameObject, "EarnMoney", "0", new Vector2(0.5f), new Vector2(26f, 0f), new Vector2(190f, 70f), 48f, Palette.Ink);
        // Its own line under the payout: what copying the model closely earned on top of it.
        var bonus = UiFactory.Label(card.GameObject, LikenessBonusName, "", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(500f, 44f), 30f);
        bonus.Wrap = false; // one line, always: a second would run into the payout above it
        var collect = UiFactory.Button(card.GameObject, CollectButtonName, "Collect", new Vector2(0.5f, 0f), new Vector2(0f, 30f),
            new Vector2(280f, 90f), Palette.ButtonGreen, 42f);

        var panel = obj.AddComponent<NextLevelPanel>();
        panel.nextLevelBtn = collect;
        panel.m_Star = stars;
        panel.earnMoneyText = payout;
        panel.likenessBonusText = bonus;
        panel.bonusColor = Color.FromBytes(40, 160, 88);
        panel.onClickClip = click;
        return (panel, payout, stars, collect);
    }

    private static (RestartPanel, Button) BuildFailPanel(SceneObject root, AudioClip? click)
    {
        var obj = UiFactory.Stretch(root, "RestartPanel").GameObject;
        obj.SetActive(false);
        obj.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.2f, 0.45f);
        var card = UiFactory.Panel(obj, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(540f, 350f));
        UiFactory.Label(card.GameObject, "Title", "Knocked out!", new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(480f, 70f), 52f, Palette.ButtonRed);
        // Between the title and the button: two short lines at most.
        var tip = UiFactory.Label(card.GameObject, "Tip", string.Empty, new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(480f, 100f), 30f, Palette.Ink);
        tip.Alignment = TextAnchor.MiddleCenter;
        var restart = UiFactory.Button(card.GameObject, FailRestartButtonName, "Try again", new Vector2(0.5f, 0f), new Vector2(0f, 36f),
            new Vector2(280f, 90f), Palette.ButtonOrange, 40f);
        var panel = obj.AddComponent<RestartPanel>();
        panel.restartBtn = restart;
        panel.onClickClip = click;
        panel.tipText = tip;
        return (panel, restart);
    }
}
