using System.Collections;
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Economy;

/// <summary>
/// The painting-phase panel: the upgrade buttons before the first stroke, then the fight button and
/// the refresh button. It also holds the player's stats at the bought levels, which the fight reads
/// when it makes the player's carrier.
/// </summary>
public sealed class UpgradePanel : BaseUIManager
{
    /// <summary>How much a pulse grows its button on each axis, and how long each half takes.</summary>
    public const float PulseGrow = 0.08f;
    public const float PulseHalf = 0.55f;

    public Button? refreshBtn;
    public Button? fightBtn;
    public List<Upgrade_Base> m_Upgrades = new();
    public Vector3 fightBtnStartScale = Vector3.One;

    /// <summary>Setting: the click of the upgrade, refresh and fight buttons.</summary>
    public AudioClip? onClickBtnClip;

    private float playerMaxMoveSpeed;
    private float playerMoveSpeedCoe;
    private float playerDamage;

    public List<Upgrade_Base> Upgrades => m_Upgrades;
    public float PlayerMaxMoveSpeed { get => playerMaxMoveSpeed; set => playerMaxMoveSpeed = value; }
    public float PlayerMoveSpeedCoe { get => playerMoveSpeedCoe; set => playerMoveSpeedCoe = value; }
    public float PlayerDamage { get => playerDamage; set => playerDamage = value; }

    protected override void Awake()
    {
        base.Awake();
        refreshBtn = GameObject.Find(NameCode.Btn_Refresh)?.GetComponent<Button>();
        fightBtn = GameObject.Find(NameCode.Btn_Fight)?.GetComponent<Button>();
        if (refreshBtn is null) Log.Error($"UpgradePanel: no child '{NameCode.Btn_Refresh}' with a button.");
        if (fightBtn is null) Log.Error($"UpgradePanel: no child '{NameCode.Btn_Fight}' with a button.");
        m_Upgrades = GameObject.GetComponentsInChildren<Upgrade_Base>();
        if (fightBtn is not null) fightBtnStartScale = fightBtn.Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        if (fightBtn is not null)
            StartRoutine(Pulse(fightBtn.Transform, fightBtnStartScale, null));
    }

    protected override void OnDisable()
    {
        // A pulse cut off half way must not leave the button swollen when the panel comes back.
        if (fightBtn is not null && !fightBtn.GameObject.IsDestroyed)
        {
            fightBtn.Transform.DOKill();
            fightBtn.Transform.LocalScale = fightBtnStartScale;
        }
    }

    // Wired when the scene is built.
    public BoardPanel? board;
    public PlayerController? player;

    protected override void Start()
    {
        Init();
        refreshBtn?.OnClick.AddListener(OnRefresh);
        fightBtn?.OnClick.AddListener(() =>
        {
            if (board is null) Log.Error("UpgradePanel: no board was wired; the fight button does nothing.");
            else board.StartFight();
        });
    }

    /// <summary>The layout of a fresh painting phase: upgrades shown, fight hidden, refresh off.</summary>
    public void Init()
    {
        if (refreshBtn is not null)
        {
            refreshBtn.Interactable = false;
            refreshBtn.GameObject.SetActive(true);
        }
        foreach (var upgrade in m_Upgrades) upgrade.GameObject.SetActive(true);
        if (fightBtn is not null)
        {
            // The fight start switches the button off against double clicks; a new phase needs it back.
            fightBtn.Interactable = true;
            fightBtn.GameObject.SetActive(false);
        }
    }

    /// <summary>The layout while painting: upgrades hidden, fight shown, refresh on.</summary>
    public void GameStart()
    {
        if (refreshBtn is not null) refreshBtn.Interactable = true;
        foreach (var upgrade in m_Upgrades) upgrade.GameObject.SetActive(false);
        if (fightBtn is not null)
        {
            fightBtn.Interactable = true;
            fightBtn.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// The fight and refresh buttons together: off and hidden while a fight is staged (a double
    /// click must not stage a second), back on when staging failed and painting goes on.
    /// </summary>
    public void SetFightButtons(bool available)
    {
        Set(fightBtn, available);
        Set(refreshBtn, available);

        static void Set(Button? button, bool on)
        {
            if (button is null) return;
            if (on)
            {
                button.GameObject.SetActive(true);
                button.Interactable = true;
            }
            else
            {
                button.Interactable = false;
                button.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Re-evaluates every upgrade button against the balance.</summary>
    public void UpdateButtons()
    {
        foreach (var upgrade in m_Upgrades) upgrade.UpdateButtonState();
    }

    private void OnRefresh()
    {
        AudioManager.PlayAudioClip(onClickBtnClip);
        VibratorManager.Trigger((int)HapticTypes.Selection);
        ShowBlankBoard();
        board?.ClearPaint();
    }

    /// <summary>
    /// Back to the layout before the first stroke, because the board is blank again (wiped by
    /// Refresh, or every stroke taken back): no fight for an empty board, the upgrades return,
    /// and the next touch on the board starts play again.
    /// </summary>
    public void ShowBlankBoard()
    {
        if (player is not null) player.gameState = GameState.Ready;
        foreach (var upgrade in m_Upgrades) upgrade.GameObject.SetActive(true);
        fightBtn?.GameObject.SetActive(false);
        if (refreshBtn is not null) refreshBtn.Interactable = false;
    }

    /// <summary>
    /// Grows <paramref name="target"/> by <see cref="PulseGrow"/> and back, each half over
    /// <see cref="PulseHalf"/> s, for as long as the owner runs it. Whenever <paramref name="pulseWhile"/>
    /// says no (checked every frame), the target drops back to <paramref name="rest"/> and waits.
    /// </summary>
    internal static IEnumerator Pulse(Transform target, Vector3 rest, Func<bool>? pulseWhile)
    {
        var grown = rest + new Vector3(PulseGrow);
        while (true)
        {
            if (pulseWhile is not null && !pulseWhile())
            {
                yield return null;
                continue;
            }
            for (int half = 0; half < 2; half++)
            {
                var tween = target.DOScale(half == 0 ? grown : rest, PulseHalf);
                while (tween.IsActive())
                {
                    if (pulseWhile is not null && !pulseWhile())
                    {
                        tween.Kill();
                        target.LocalScale = rest;
                        break;
                    }
                    yield return null;
                }
            }
        }
    }
}
