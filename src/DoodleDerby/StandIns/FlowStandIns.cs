// Stand-ins for classes other parts of the game provide, with only the members the level flow,
// the panels and the board call. They are replaced by the real classes when those land.
using System.Collections;
using System.Globalization;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Economy
{
    /// <summary>The painting-phase panel: upgrade buttons before the first stroke, then fight and refresh.</summary>
    public sealed class UpgradePanel : BaseUIManager
    {
        public Button? refreshBtn;
        public Button? fightBtn;
        public List<Upgrade_Base> m_Upgrades = new();
        public AudioClip? onClickBtnClip;

        public List<Upgrade_Base> Upgrades => m_Upgrades;
        public float PlayerMaxMoveSpeed { get; set; }
        public float PlayerMoveSpeedCoe { get; set; }
        public float PlayerDamage { get; set; }

        protected override void Awake()
        {
            base.Awake();
            refreshBtn = GameObject.Find(NameCode.Btn_Refresh)?.GetComponent<Button>();
            fightBtn = GameObject.Find(NameCode.Btn_Fight)?.GetComponent<Button>();
            m_Upgrades = GameObject.GetComponentsInChildren<Upgrade_Base>();
        }

        protected override void Start()
        {
            Init();
            refreshBtn?.OnClick.AddListener(OnRefresh);
            fightBtn?.OnClick.AddListener(() => UIManager.GetPanel<BoardPanel>().StartFight());
        }

        public void Init()
        {
            if (refreshBtn is not null) refreshBtn.Interactable = false;
            foreach (var upgrade in m_Upgrades) upgrade.GameObject.SetActive(true);
            if (fightBtn is not null)
            {
                fightBtn.Interactable = true;
                fightBtn.GameObject.SetActive(false);
            }
        }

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

        private void OnRefresh()
        {
            if (PlayerController.Instance is { } player) player.gameState = GameState.Ready;
            foreach (var upgrade in m_Upgrades) upgrade.GameObject.SetActive(true);
            fightBtn?.GameObject.SetActive(false);
            UIManager.GetPanel<BoardPanel>().ClearPaint();
            if (refreshBtn is not null) refreshBtn.Interactable = false;
        }
    }

    /// <summary>One upgrade button.</summary>
    public abstract class Upgrade_Base : Component
    {
        public abstract void InitShowUI();
    }

    /// <summary>The coin wallet: the balance under "TotalMoney" and a reward that lands after a second.</summary>
    public sealed class CoinManager : SingletonManager<CoinManager>
    {
        public int coin;
        public Text? coinCountText;
        private Action? _inFlight;
        private int _inFlightValue;

        public static int Coin => Instance?.coin ?? 0;

        protected override void OnCreate() => coin = DataStore.GetInt(NameCode.TotalMoney, DataStore.DefaultTotalMoney);

        public void UpdateMoney(int value)
        {
            coin += value;
            if (coinCountText is not null) coinCountText.Content = coin.ToString(CultureInfo.InvariantCulture);
            DataStore.SetInt(NameCode.TotalMoney, coin);
        }

        public void ShowCoins(int value, Action? completedCallback)
        {
            _inFlight = completedCallback ?? (() => { });
            _inFlightValue = value;
            StartRoutine(Land());
        }

        private IEnumerator Land()
        {
            yield return new WaitForSeconds(1f);
            CreditCoinsInFlight();
        }

        public void CreditCoinsInFlight()
        {
            var done = _inFlight;
            if (done is null) return;
            _inFlight = null;
            UpdateMoney(_inFlightValue);
            done();
        }
    }
}

namespace DoodleDerby.Fight
{
    /// <summary>Stages the fight: here only the calls the board and the level flow make, and the two endings.</summary>
    public sealed class FightSceneManager : SingletonManager<FightSceneManager>
    {
        public VirtualCamera? camera_Show;
        public VirtualCamera? camera_Fight;
        private SceneObject? player;

        public void Init()
        {
            player?.SetActive(false);
            player = null;
            FuncManager.TryGetManager<GameManager>()?.CutCinemaCamera(camera_Show, camera_Fight, 2, 1, 0.01f);
        }

        public void CreatePlayer(ObjectTemplate carrier)
        {
            player = Scene.Instantiate(carrier, GameObject);
            player.Tag = NameCode.Player;
        }

        public void CreateAI() { }

        public void GetMinDistance() { }

        public void OnStartCamera() { }

        public void GameWin()
        {
            UIManager.GetPanel<StartPanel>().HideControlBtn();
            UIManager.GetPanel<NextLevelPanel>().Show();
        }

        public void GameFailed()
        {
            UIManager.GetPanel<StartPanel>().HideControlBtn();
            UIManager.GetPanel<RestartPanel>().Show();
        }
    }
}
