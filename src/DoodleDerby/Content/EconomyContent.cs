using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>What <see cref="EconomyContent.Build"/> made, for wiring and tests.</summary>
public sealed record EconomyRefs(
    ResourceManager Resources,
    CoinManager Wallet,
    UpgradePanel UpgradePanel,
    IReadOnlyList<Upgrade_Base> Upgrades,
    Button RefreshButton,
    Button FightButton,
    Text CoinCount,
    SceneObject CoinIcon,
    CoinTweenPanel CoinPanel)
{
    /// <summary>The card of the move-speed upgrade.</summary>
    public Upgrade_MoveSpeed SpeedUpgrade => Upgrades.OfType<Upgrade_MoveSpeed>().First();

    /// <summary>The card of the damage upgrade.</summary>
    public Upgrade_Damage DamageUpgrade => Upgrades.OfType<Upgrade_Damage>().First();
}

/// <summary>
/// The economy's part of the scene: the upgrade panel (two upgrade buttons with icon, level and
/// price, the refresh and fight buttons), the coin counter in the top-left corner, the coin fly
/// panel, and the wallet and upgrade-table managers.
/// </summary>
public static class EconomyContent
{
    public const string UpgradePanelName = "UpgradePanel";
    public const string CoinCanvasName = "CoinCanvas";
    public const string CounterName = "CoinCounter";
    public const string CoinTemplateName = "CoinTween";
    public const int CoinCanvasSortingOrder = 50;

    /// <summary>The coin counter's width in the top-left corner; the menu button stands right of it.</summary>
    public const float CounterWidth = 210f;

    private static readonly Vector2 UpgradeSize = new(300f, 130f);

    /// <summary>
    /// Builds everything under <paramref name="uiRoot"/> (the interface root that holds the panels)
    /// and a top canvas of its own for the counter and the flying coins, so coins pass over every
    /// panel. Call it before the first frame: the managers wake here, the buttons read their
    /// stored levels on the first frame. <paramref name="clickClip"/> is the buttons' click.
    /// </summary>
    public static EconomyRefs Build(Scene scene, SceneObject uiRoot, AudioClip? clickClip = null, IReadOnlyList<UpgradeKind>? kinds = null)
    {
        kinds ??= UpgradeKinds.Shipped;
        // Tables first: the upgrade buttons ask for them on their first frame.
        var managers = scene.CreateObject("EconomyManagers");
        var resourcesObj = managers.CreateChild("ResourceManager");
        resourcesObj.SetActive(false);
        var resources = resourcesObj.AddComponent<ResourceManager>();
        resources.kinds = kinds;
        resourcesObj.SetActive(true);

        var coinCanvas = UiFactory.ScreenCanvas(scene, CoinCanvasName, CoinCanvasSortingOrder);
        var (counterLabel, coinIcon) = BuildCounter(coinCanvas.GameObject);
        var coinPanel = BuildCoinPanel(coinCanvas.GameObject);

        // The wallet reads its settings when it wakes, so they go in while its object is off.
        var walletObj = managers.CreateChild("CoinManager");
        walletObj.SetActive(false);
        var wallet = walletObj.AddComponent<CoinManager>();
        wallet.coinTweenPanel = coinPanel;
        wallet.coinCountText = counterLabel;
        wallet.coinImage = coinIcon;
        wallet.coinStartPos = coinPanel.GameObject.Find("CoinStartPos");
        walletObj.SetActive(true);

        var (panel, cards, refresh, fight) = BuildUpgradePanel(uiRoot, clickClip, kinds);
        foreach (var card in cards) card.wallet = wallet;
        return new EconomyRefs(resources, wallet, panel, cards, refresh, fight, counterLabel, coinIcon, coinPanel);
    }

    private static (Text label, SceneObject icon) BuildCounter(SceneObject canvas)
    {
        var counter = UiFactory.Panel(canvas, CounterName, new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(CounterWidth, 72f));
        counter.RaycastTarget = false;
        var icon = CoinImage(counter.GameObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(12f, 0f), 50f);
        var label = UiFactory.Label(counter.GameObject, "CoinCount", "0", new Vector2(0f, 0.5f), new Vector2(72f, 0f), new Vector2(128f, 60f), 40f);
        label.Alignment = TextAnchor.MiddleLeft;
        // The counter dims with the screen under it.
        UiFactory.Veil(counter);
        return (label, icon.GameObject);
    }

    private static CoinTweenPanel BuildCoinPanel(SceneObject canvas)
    {
        var rect = UiFactory.Stretch(canvas, "CoinTweenPanel");
        var obj = rect.GameObject;
        obj.SetActive(false);
        var coins = UiFactory.Stretch(obj, CoinTweenPanel.CoinsName).GameObject;
        // The curves dip below the midpoint of the flight before they rise to the counter.
        UiFactory.Rect(obj, CoinTweenPanel.ControlPointName, new Vector2(0.5f), new Vector2(-260f, 40f), new Vector2(10f, 10f));
        UiFactory.Rect(obj, CoinTweenPanel.TempRectName, new Vector2(0.5f), Vector2.Zero, new Vector2(10f, 10f));
        UiFactory.Rect(obj, "CoinStartPos", new Vector2(0.5f), new Vector2(0f, -40f), new Vector2(10f, 10f));

        var template = new ObjectTemplate(CoinTemplateName, coin =>
        {
            coin.Layer = NameCode.LayerUI;
            var r = coin.AddComponent<RectTransform>();
            r.SizeDelta = new Vector2(44f, 44f);
            StyleCoin(coin.AddComponent<Image>());
            coin.AddComponent<CoinTween>().tint = Palette.Gold;
        }, startsActive: false);
        // A shower's worth made up front, so paying out copies nothing during play.
        for (int i = 0; i < CoinTweenPanel.ShowerSize; i++) canvas.Scene.Instantiate(template, coins);

        var panel = obj.AddComponent<CoinTweenPanel>();
        panel.coinTweenPrefab = template;
        obj.SetActive(true);
        return panel;
    }

    /// <summary>Distance between the centres of two neighbouring upgrade cards.</summary>
    public const float UpgradeSpacing = 340f;

    private static (UpgradePanel, List<Upgrade_Base>, Button, Button) BuildUpgradePanel(SceneObject uiRoot, AudioClip? clickClip, IReadOnlyList<UpgradeKind> kinds)
    {
        var obj = UiFactory.Stretch(uiRoot, UpgradePanelName).GameObject;
        obj.SetActive(false);

        // The cards stand in one row, centred over the bottom edge, in the order they are declared.
        var cards = new List<Upgrade_Base>(kinds.Count);
        for (int i = 0; i < kinds.Count; i++)
            cards.Add(BuildUpgradeButton(obj, kinds[i], new Vector2((i - (kinds.Count - 1) * 0.5f) * UpgradeSpacing, 30f)));
        var refresh = UiFactory.Button(obj, NameCode.Btn_Refresh, "Refresh", new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(200f, 90f), Palette.ButtonOrange, 32f);
        var fight = UiFactory.Button(obj, NameCode.Btn_Fight, "FIGHT!", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(320f, 110f), Palette.ButtonGreen, 48f);

        var panel = obj.AddComponent<UpgradePanel>();
        panel.onClickBtnClip = clickClip;
        foreach (var card in cards) card.panel = panel;
        obj.SetActive(true);
        return (panel, cards, refresh, fight);
    }

    private static Upgrade_Base BuildUpgradeButton(SceneObject panel, UpgradeKind kind, Vector2 position)
    {
        var (caption, glyph, fill) = kind.Look;
        var button = UiFactory.Button(panel, kind.ButtonName, caption, new Vector2(0.5f, 0f), position, UpgradeSize, fill, 30f);
        var obj = button.GameObject;
        var captionRect = obj.Find("Text")!.GetComponent<RectTransform>()!;
        captionRect.SetAnchors(new Vector2(0f, 1f));
        captionRect.Pivot = new Vector2(0f, 1f);
        captionRect.AnchoredPosition = new Vector2(96f, -10f);
        captionRect.SizeDelta = new Vector2(190f, 44f);
        obj.Find("Text")!.GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;

        var icon = UiFactory.Rect(obj, "Icon", new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(68f, 68f)).AddComponent<Image>();
        icon.Shape = ImageShape.Circle;
        icon.Color = Palette.PanelFill;
        icon.OutlineColor = Palette.PanelOutline;
        icon.OutlineWidth = 3f;
        icon.RaycastTarget = false;
        UiFactory.Label(icon.GameObject, "Glyph", glyph, new Vector2(0.5f), Vector2.Zero, new Vector2(68f, 68f), 32f, fill);

        var level = UiFactory.Label(obj, "Level", "Lv 1", new Vector2(0f, 0f), new Vector2(96f, 12f), new Vector2(80f, 40f), 24f, Palette.ButtonText);
        level.Alignment = TextAnchor.MiddleLeft;
        level.Outline = true;

        var price = UiFactory.Label(obj, "Price", "0", new Vector2(1f, 0f), new Vector2(-16f, 12f), new Vector2(80f, 40f), 30f, Palette.ButtonText);
        price.Alignment = TextAnchor.MiddleRight;
        price.Outline = true;
        CoinImage(price.GameObject, "PriceCoin", new Vector2(0f, 0.5f), new Vector2(-34f, 0f), 30f);

        var max = UiFactory.Label(obj, "MaxLevel", "MAX", new Vector2(1f, 0f), new Vector2(-16f, 12f), new Vector2(110f, 40f), 30f, Palette.Gold);
        max.Outline = true;
        max.GameObject.SetActive(false);

        var upgrade = kind.AddCard(obj);
        upgrade.kind = kind;
        upgrade.needMoney_Text = price;
        upgrade.level_Text = level;
        upgrade.maxLevel = max.GameObject;
        return upgrade;
    }

    /// <summary>Coins ready for the pick-up bursts, which take them from the pool "UIMoney".</summary>
    public const int UIMoneyPoolSize = 10;

    /// <summary>
    /// The pool of pick-up coins: a burst takes them from here, puts them under the interface
    /// root and flies them to the counter; a landed coin is switched off, which gives it back.
    /// </summary>
    public static Pool UIMoneyPool() => new()
    {
        template = new ObjectTemplate(NameCode.PoolUIMoney, coin =>
        {
            coin.Layer = NameCode.LayerUI;
            coin.AddComponent<RectTransform>().SizeDelta = new Vector2(44f, 44f);
            StyleCoin(coin.AddComponent<Image>());
        }, startsActive: false),
        size = UIMoneyPoolSize,
        repeat = false,
    };

    internal static Image CoinImage(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var image = UiFactory.Rect(parent, name, anchor, position, new Vector2(size, size)).AddComponent<Image>();
        StyleCoin(image);
        return image;
    }

    private static void StyleCoin(Image image)
    {
        image.Shape = ImageShape.Circle;
        image.Color = Palette.Gold;
        image.OutlineColor = Palette.PanelOutline;
        image.OutlineWidth = 3f;
        image.RaycastTarget = false;
    }
}
