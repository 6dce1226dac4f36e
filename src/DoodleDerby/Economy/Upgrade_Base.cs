using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Economy;

/// <summary>
/// One upgrade button: shows the price of its next level (or the top-level marker), is pressable
/// only while the wallet covers the price, pulses while it is shown, and buys one level per click. Its
/// level is kept in the preference store under the button's object name followed by the kind's
/// name. What the kind is (its table, the stat it writes, its look) is its <see cref="Kind"/>.
/// </summary>
public abstract class Upgrade_Base : Component
{
    public UpgradeType m_UpgradeType;

    /// <summary>The kind this button sells; set by its class, or by the content for a kind without one.</summary>
    public UpgradeKind? kind;
    public UpgradeData? m_Data;
    public Button? m_Button;
    public int m_Level = 1;
    public int m_MaxLevel = 1;

    /// <summary>Setting: the price label.</summary>
    public Text? needMoney_Text;

    /// <summary>Setting: the marker shown at the top level.</summary>
    public SceneObject? maxLevel;

    /// <summary>Setting (optional): shows the current level as "Lv 2".</summary>
    public Text? level_Text;

    public int needMoney;
    public System.Numerics.Vector3 startScale = System.Numerics.Vector3.One;

    /// <summary>The panel this button sits in; wired when the scene is built.</summary>
    public UpgradePanel? panel;

    /// <summary>The wallet that pays for a level; wired when the scene is built.</summary>
    public CoinManager? wallet;

    // Every level start re-reads the stored level; one line per distinct fault is enough.
    private (int Stored, int Max)? _warnedFor;

    public UpgradeType UpgradeType { get => m_UpgradeType; set => m_UpgradeType = value; }

    /// <summary>The kind this button sells.</summary>
    public UpgradeKind Kind => kind ?? throw new InvalidOperationException($"Upgrade button '{GameObject.Name}' sells no kind.");

    /// <summary>The preference key of this button's level.</summary>
    public string LevelKey => GameObject.Name + Kind.Name;

    /// <summary>The panel this button sits in.</summary>
    protected UpgradePanel Panel => panel
        ?? throw new InvalidOperationException($"Upgrade button '{GameObject.Name}' was given no UpgradePanel.");

    protected UpgradeData Data => m_Data ?? throw new InvalidOperationException($"Upgrade button '{GameObject.Name}' has no table yet.");

    protected override void Awake()
    {
        m_Button = GetComponent<Button>();
        if (m_Button is null) Log.Error($"Upgrade button '{GameObject.Name}' has no button component.");
        else m_Button.OnClick.AddListener(Upgrade);
        startScale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        // Out of reach or not, the button beats: its dimmed tint already says it cannot be bought,
        // and the beat says where the coins will go.
        StartRoutine(UpgradePanel.Pulse(Transform, startScale, null));
    }

    protected override void OnDisable()
    {
        if (GameObject.IsDestroyed) return;
        Transform.DOKill();
        Transform.LocalScale = startScale;
    }

    protected override void Start() => Init();

    /// <summary>Fetches and indexes the table, then shows the stored level.</summary>
    public virtual void Init()
    {
        var resources = ResourceManager.Instance
            ?? throw new InvalidOperationException("ResourceManager has not been created; the upgrade tables are missing.");
        m_Data = resources.GetCookingData(Kind);
        m_Data.Init();
        InitShowUI();
    }

    /// <summary>Reloads the stored level and shows its stats, price and button state.</summary>
    public abstract void InitShowUI();

    /// <summary>Buys one level.</summary>
    public abstract void Upgrade();

    /// <summary>Pressable exactly when the balance covers the price; at the top level it stays off.</summary>
    public virtual void UpdateButtonState()
    {
        if (m_Level < m_MaxLevel && m_Button is not null)
            m_Button.Interactable = CoinManager.Coin >= needMoney;
    }

    /// <summary>Writes the stats of the current level into the panel.</summary>
    public virtual void SetValue() => Kind.Apply(Panel, CurrentRow);

    /// <summary>The row of the current level.</summary>
    protected UpgradeMessage CurrentRow => Data.Upgrade_Dic[m_Level];

    /// <summary>The shared body of <see cref="InitShowUI"/>.</summary>
    protected void ShowStoredLevel()
    {
        var data = Data;
        m_MaxLevel = data.MaxLevel;
        int stored = DataStore.GetInt(LevelKey, DataStore.DefaultUpgradeLevel);
        m_Level = data.ClampLevel(stored);
        // Clamped for this run only: the table may be the damaged or shortened one, and writing
        // the clamp back would cost the player levels that a repaired file gives back. The stored
        // level changes only when a purchase writes it.
        if (m_Level != stored && (stored, m_MaxLevel) != _warnedFor)
        {
            _warnedFor = (stored, m_MaxLevel);
            Log.Warning($"Upgrade '{LevelKey}': the stored level {stored} is outside 1..{m_MaxLevel}; using {m_Level}.");
        }
        SetValue();
        ShowLevel();
        needMoney = CurrentRow.NeedMoney;
        if (m_Level < m_MaxLevel)
        {
            if (m_Button is not null) m_Button.Interactable = CoinManager.Coin >= needMoney;
            ShowPrice();
        }
        else
        {
            ShowTopLevel();
        }
    }

    /// <summary>The shared body of <see cref="Upgrade"/>.</summary>
    protected void BuyLevel()
    {
        var wallet = this.wallet
            ?? throw new InvalidOperationException($"Upgrade button '{GameObject.Name}' was given no wallet; nothing can be bought.");
        // A click never reaches a switched-off button, but a direct call must not buy on credit
        // or past the top.
        if (m_Data is null || m_Level >= m_MaxLevel || CoinManager.Coin < needMoney) return;

        VibratorManager.Trigger((int)HapticTypes.LightImpact);
        AudioManager.PlayAudioClip(Panel.onClickBtnClip);
        wallet.UpdateMoney(-needMoney);
        m_Level++;
        SetValue();
        ShowLevel();
        needMoney = CurrentRow.NeedMoney;
        if (needMoney_Text is not null) needMoney_Text.Content = needMoney.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (CoinManager.Coin < needMoney && m_Button is not null) m_Button.Interactable = false;
        if (m_Level >= m_MaxLevel)
        {
            m_Level = m_MaxLevel;
            ShowTopLevel();
        }
        Panel.UpdateButtons();
        // The balance and the level reach the disk in one write: a quit between two writes would
        // have charged the coins without giving the level.
        DataStore.SetInt(LevelKey, m_Level);
        GameContext.Require.Prefs.Save();
    }

    private void ShowLevel()
    {
        if (level_Text is not null) level_Text.Content = "Lv " + m_Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void ShowPrice()
    {
        needMoney_Text?.GameObject.SetActive(true);
        maxLevel?.SetActive(false);
        if (needMoney_Text is not null) needMoney_Text.Content = needMoney.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void ShowTopLevel()
    {
        needMoney_Text?.GameObject.SetActive(false);
        maxLevel?.SetActive(true);
        if (m_Button is not null) m_Button.Interactable = false;
    }
}

/// <summary>The move-speed upgrade: top speed and speed-change rate.</summary>
public sealed class Upgrade_MoveSpeed : Upgrade_Base
{
    public Upgrade_MoveSpeed()
    {
        m_UpgradeType = UpgradeType.MoveSpeed;
        kind = UpgradeKinds.MoveSpeed;
    }

    public override void InitShowUI() => ShowStoredLevel();

    public override void Upgrade() => BuyLevel();
}

/// <summary>The damage upgrade.</summary>
public sealed class Upgrade_Damage : Upgrade_Base
{
    public Upgrade_Damage()
    {
        m_UpgradeType = UpgradeType.Damage;
        kind = UpgradeKinds.Damage;
    }

    public override void InitShowUI() => ShowStoredLevel();

    public override void Upgrade() => BuyLevel();
}

/// <summary>The button of any other declared kind: all it is comes from its <see cref="Upgrade_Base.kind"/>.</summary>
public sealed class Upgrade_Stat : Upgrade_Base
{
    public override void InitShowUI() => ShowStoredLevel();

    public override void Upgrade() => BuyLevel();
}
