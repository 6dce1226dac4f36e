using System.Collections;
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Level;
using DoodleDerby.Motion;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Fight;

/// <summary>
/// Stages the fight: places the player's carrier and a random AI carrier, plays the opening (the
/// player's carrier grows out of smoke under the close camera), hands over the drive buttons and
/// starts the AI, keeps the fight camera between the carriers and widens its view as they part,
/// and runs the closing sequence when a carrier dies. <see cref="Init"/> resets the arena.
/// <para>Timeline from the fight button: grown at 0.65 s; drive buttons, fight camera and AI at
/// 2.3 s. From the deciding death: camera move 0.65-1.5 s, win panel at 2.65 s, fail panel at 2.15 s.</para>
/// <para>Only the first death report of a fight counts; a later one (the winner falling too) is
/// ignored. <see cref="Init"/> ends a fight at any point: the opening's tweens and delayed call,
/// the closing routine and camera move stop, the camera follow goes off, the drive buttons are
/// unwired, and both carriers (the loser as well) go back to their pools with their parts.</para>
/// </summary>
public sealed class FightSceneManager : SingletonManager<FightSceneManager>
{
    public const float GrowTime = 0.65f;
    public const float OpeningDelay = 1.65f;
    public const float FightCameraBlend = 1.15f;
    public const float CutBlend = 0.01f;
    public const float ViewPerUnit = 5f;
    public const float ClosingDelay = 0.65f;
    public const float ClosingCameraTime = 0.85f;
    public const float WinPanelWait = 2f;
    public const float FailPanelWait = 1.5f;
    public const float AiTopSpeed = AiTuning.TopSpeed;
    public const float AiSpeedChangeRate = AiTuning.SpeedChangeRate;
    public const float AiMinWait = AiTuning.MinWait;
    public const float AiMaxWait = AiTuning.MaxWait;
    public const int RainbowCount = 3;

    /// <summary>The designs the AI fights with, each as likely.</summary>
    public static readonly IReadOnlyList<string> AiCarrierNames = [NameCode.PoolCar_01, NameCode.PoolCar_02, NameCode.PoolMotorbike];

    private Carrier_Player? player;
    private Carrier_AI? ai;
    public VirtualCamera? camera_Show;
    public VirtualCamera? camera_Fight;
    public SceneObject? playerPos;
    public SceneObject? aiPos;
    private readonly List<string> aiNames = new();
    public SceneObject? cameraTarget;
    public float minCameraView = 40f;
    public float maxCameraView = 60f;
    public SceneObject? brokenObjParent;
    private readonly List<ParticleEffect> parts = new();
    private bool isCameraFollow;
    public ParticleEffect? createPlayerSmoke;
    private Vector3 playerStartScale;
    public AudioClip? failedClip;
    public AudioClip? winClip;
    private float currentDistance;

    /// <summary>Setting: the flag the player's carrier flies its painting on.</summary>
    public DoodleFlag? doodleFlag;

    // Every carrier placed since the last reset, the loser included: the reset sends them all back.
    private readonly List<Carrier> _staged = new();
    // Scale of each template as its first copy came out of the pool; a copy shrunk by a grow cut
    // short would otherwise hand its wrong scale to the next fight.
    private readonly Dictionary<string, Vector3> _templateScales = new(StringComparer.Ordinal);
    private Tween _grow;
    private Tween _openingDelay;
    private Sequence _closing;
    private bool _controlsShown;
    private bool _decided;
    private Action? _onGrown;
    private Action? _onOpeningDone;
    private Func<DriveInput>? _pressWanted;

    public SceneObject? BorkenObjParent => brokenObjParent;
    public List<ParticleEffect> Parts => parts;

    public Carrier_Player? Player => player;
    public Carrier_AI? AI => ai;
    public IReadOnlyList<string> AiNames => aiNames;
    public bool IsCameraFollow => isCameraFollow;
    public Vector3 PlayerStartScale => playerStartScale;
    public float CurrentDistance => currentDistance;

    /// <summary>True once a death has decided the current fight.</summary>
    public bool IsDecided => _decided;

    /// <summary>How the player drove the last decided fight (none before the first).</summary>
    public DrivingRecord? LastRecord { get; private set; }

    protected override void OnCreate()
    {
        aiNames.Clear();
        aiNames.AddRange(AiCarrierNames);
        parts.Clear();
        playerStartScale = Vector3.Zero;
        _onGrown = OnGrown;
        _onOpeningDone = OnOpeningDone;
        _pressWanted = () => player?.PressWanted ?? DriveInput.None;
    }

    // Where the opening camera rests between fights: the opening points it at the player, and a
    // reset must bring it back, or the next painting phase would look at the empty start.
    private bool _showHomeKept;
    private Vector3 _showHomePos;
    private Quaternion _showHomeRot;
    private float _showHomeFov;
    private Transform? _showHomeFollow;

    // Collaborators, found once when the fight scene starts; each falls back to its lookup at first
    // use, so a call before Start still reaches it (or fails with the registry's message).
    private GameManager? _gameManager;
    private StartPanel? _startPanel;
    private UpgradePanel? _upgradePanel;
    private NextLevelPanel? _winPanel;
    private RestartPanel? _failPanel;

    private GameManager Cameras => _gameManager ??= FuncManager.GetManager<GameManager>();
    private StartPanel Controls => _startPanel ??= UIManager.GetPanel<StartPanel>();
    private UpgradePanel Upgrades => _upgradePanel ??= UIManager.GetPanel<UpgradePanel>();
    private NextLevelPanel WinPanel => _winPanel ??= UIManager.GetPanel<NextLevelPanel>();
    private RestartPanel FailPanel => _failPanel ??= UIManager.GetPanel<RestartPanel>();

    protected override void Start()
    {
        _gameManager = FuncManager.TryGetManager<GameManager>();
        _startPanel = UIManager.TryGetPanel<StartPanel>();
        _upgradePanel = UIManager.TryGetPanel<UpgradePanel>();
        _winPanel = UIManager.TryGetPanel<NextLevelPanel>();
        _failPanel = UIManager.TryGetPanel<RestartPanel>();
        if (camera_Show is not null)
        {
            _showHomeKept = true;
            _showHomePos = camera_Show.Transform.Position;
            _showHomeRot = camera_Show.Transform.Rotation;
            _showHomeFov = camera_Show.Lens.FieldOfView;
            _showHomeFollow = camera_Show.Follow;
        }
        for (int i = 0; i < RainbowCount; i++)
        {
            var effect = LPoolManager.Release(NameCode.PoolPart_RainBow).GetComponent<ParticleEffect>();
            if (effect is null) Log.Warning("FightSceneManager: a \"Part_RainBow\" copy has no particle effect.");
            else parts.Add(effect);
        }
        Init();
    }

    /// <summary>Resets the arena; a fight still running is ended first.</summary>
    public void Init()
    {
        EndRunningFight();
        // Off before the carriers go back to their pools: the next fight may give this copy to the AI.
        doodleFlag?.Detach();
        foreach (var carrier in _staged)
            if (!carrier.GameObject.IsDestroyed) carrier.Retire();
        _staged.Clear();
        player = null;
        ai = null;
        foreach (var effect in parts) effect.Stop(clear: true);
        // A fight ended during its opening must not leave its smoke over the painting phase.
        createPlayerSmoke?.Stop(clear: true);
        if (_showHomeKept && camera_Show is not null)
        {
            camera_Show.Follow = _showHomeFollow;
            camera_Show.Transform.SetPositionAndRotation(_showHomePos, _showHomeRot);
            camera_Show.Lens.FieldOfView = _showHomeFov;
        }
        CutCameras(2, 1, CutBlend);
        _decided = false;
    }

    private void EndRunningFight()
    {
        StopAllRoutines();
        Kill(ref _grow);
        Kill(ref _openingDelay);
        var closing = _closing;
        _closing = default;
        if (closing.IsActive()) closing.Kill();
        isCameraFollow = false;
        HideControls();
    }

    private static void Kill(ref Tween handle)
    {
        var t = handle;
        handle = default;
        if (t.IsActive()) t.Kill();
    }

    private void CutCameras(int show, int fight, float blend)
    {
        if (camera_Show is null || camera_Fight is null)
        {
            Log.Warning("FightSceneManager: the opening or the fight camera is not set; no camera cut.");
            return;
        }
        Cameras.CutCinemaCamera(camera_Show, camera_Fight, show, fight, blend);
    }

    private void HideControls()
    {
        if (!_controlsShown) return;
        _controlsShown = false;
        Controls.HideControlBtn();
    }

    /// <summary>Takes the painted carrier from its pool as the player's, tuned by the upgrades bought so far.</summary>
    public void CreatePlayer(ObjectTemplate carrier)
    {
        if (carrier is null)
        {
            Log.Error("FightSceneManager: CreatePlayer was given no carrier template.");
            return;
        }
        var at = playerPos?.Transform.Position ?? Vector3.Zero;
        var obj = LPoolManager.Release(carrier.Name, at, Quaternion.Identity);
        playerStartScale = TemplateScale(carrier.Name, obj);
        obj.SetParent(GameObject, worldPositionStays: true);
        obj.Tag = NameCode.Player;
        obj.Transform.LocalScale = Vector3.Zero;
        var controller = Controller<Carrier_Player, Carrier_AI>(obj);
        var upgrades = Upgrades;
        controller.Init(upgrades.PlayerMaxMoveSpeed, upgrades.PlayerMoveSpeedCoe, upgrades.PlayerDamage);
        player = controller;
        _staged.Add(controller);
    }

    /// <summary>Takes one of the three AI carriers, each as likely, facing the player.</summary>
    public void CreateAI()
    {
        string name = aiNames[Scene.Random.Range(0, aiNames.Count)];
        var at = aiPos?.Transform.Position ?? Vector3.Zero;
        var obj = LPoolManager.Release(name, at, MathUtil.FromEuler(new Vector3(0f, 180f, 0f)));
        obj.Transform.LocalScale = TemplateScale(name, obj);
        obj.SetParent(GameObject, worldPositionStays: true);
        obj.Tag = NameCode.Enemy;
        var controller = Controller<Carrier_AI, Carrier_Player>(obj);
        controller.MoveSpeed = AiTopSpeed;
        controller.TimeCoe = AiSpeedChangeRate;
        controller.minWaitTime = AiMinWait;
        controller.maxWaitTime = AiMaxWait;
        ai = controller;
        _staged.Add(controller);
        CarrierLivery.DressForFight(player?.GameObject, obj);
    }

    private Vector3 TemplateScale(string name, SceneObject obj)
    {
        if (!_templateScales.TryGetValue(name, out var scale))
        {
            scale = obj.Transform.LocalScale;
            _templateScales[name] = scale;
        }
        return scale;
    }

    /// <summary>
    /// The copy's controller of kind T, added the first time and re-initialised after; a copy that
    /// fought on the other side before keeps that controller, switched off.
    /// </summary>
    private static T Controller<T, TOther>(SceneObject obj) where T : Carrier, new() where TOther : Carrier
    {
        if (obj.GetComponent<TOther>() is { } other) other.Enabled = false;
        var controller = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        controller.Enabled = true;
        // A copy new to this side may still have fought on the other one: reset it either way.
        controller.ResetCarrier();
        return controller;
    }

    public void GetMinDistance()
    {
        if (player is null || ai is null) return;
        currentDistance = Vector3.Distance(player.Transform.Position, ai.Transform.Position);
    }

    /// <summary>The opening: smoke, the player's carrier grows in, then the fight is handed over.</summary>
    public void OnStartCamera()
    {
        if (player is null)
        {
            Log.Warning("FightSceneManager: OnStartCamera without a player carrier; no opening.");
            return;
        }
        if (camera_Show is not null)
        {
            camera_Show.Follow = player.Transform;
            camera_Show.Lens.FieldOfView = minCameraView;
        }
        if (createPlayerSmoke is not null)
        {
            createPlayerSmoke.Stop(clear: true);
            createPlayerSmoke.Play();
        }
        Kill(ref _grow);
        _grow = player.Transform.DOScale(playerStartScale, GrowTime).SetEase(Ease.InCirc).OnComplete(_onGrown);
    }

    private void OnGrown()
    {
        _grow = default;
        _openingDelay = ExtendTools.TweenForDelay(OpeningDelay, 1, _onOpeningDone!);
    }

    private void OnOpeningDone()
    {
        _openingDelay = default;
        if (player is null || ai is null || _decided) return;
        Controls.ShowControlBtn(player.MoveForword, player.MoveRetreat, player.StopMove, _pressWanted);
        _controlsShown = true;
        CutCameras(1, 2, FightCameraBlend);
        isCameraFollow = true;
        ai.StartMove();
    }

    protected override void LateUpdate()
    {
        if (!isCameraFollow || player is null || ai is null) return;
        SetCameraTargetPos();
        ChangeCameraView();
    }

    private void SetCameraTargetPos()
    {
        if (cameraTarget is null) return;
        cameraTarget.Transform.Position = (player!.Transform.Position + ai!.Transform.Position) * 0.5f;
    }

    private void ChangeCameraView()
    {
        float d = Vector3.Distance(player!.Transform.Position, ai!.Transform.Position);
        if (camera_Fight is not null)
        {
            float view = camera_Fight.Lens.FieldOfView + (d - currentDistance) * ViewPerUnit;
            camera_Fight.Lens.FieldOfView = Math.Clamp(view, minCameraView, maxCameraView);
        }
        currentDistance = d;
    }

    /// <summary>The closing zoom: the camera target onto <paramref name="target"/> and the view to its narrowest.</summary>
    private void CompletedCamera(SceneObject target, Action? callBack)
    {
        if (cameraTarget is null || camera_Fight is null)
        {
            isCameraFollow = false;
            callBack?.Invoke();
            return;
        }
        var fight = camera_Fight;
        var tweens = Scene.Tweens();
        _closing = tweens.Sequence()
            .Append(cameraTarget.Transform.DOMove(target.Transform.Position, ClosingCameraTime))
            .Join(fight.DOFieldOfView(minCameraView, ClosingCameraTime))
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                _closing = default;
                isCameraFollow = false;
                callBack?.Invoke();
            });
    }

    /// <summary>The AI's carrier died: the player has won, unless the fight was already decided.</summary>
    public void GameWin()
    {
        if (!Decide("GameWin")) return;
        // From here the win is the player's, though its panel is 2.65 s away.
        UIManager.TryGetPanel<NextLevelPanel>()?.WinDecided();
        AudioManager.PlayAudioClip(winClip);
        isCameraFollow = false;
        StartRoutine(Win());
    }

    /// <summary>The player's carrier died: the fight is lost, unless it was already decided.</summary>
    public void GameFailed()
    {
        if (!Decide("GameFailed")) return;
        AudioManager.PlayAudioClip(failedClip);
        isCameraFollow = false;
        StartRoutine(Failed());
    }

    private bool Decide(string report)
    {
        if (_decided)
        {
            Log.Info($"FightSceneManager: {report} after the fight was decided; ignored.");
            return false;
        }
        if (player is null && ai is null)
        {
            Log.Info($"FightSceneManager: {report} with no fight staged; ignored.");
            return false;
        }
        _decided = true;
        if (player is not null) LastRecord = player.Record;
        return true;
    }

    private IEnumerator Win()
    {
        ai = null;
        player?.PlayerWin();
        HideControls();
        yield return new WaitForSeconds(ClosingDelay);
        // The closing shot frames the winner high, right under the timer: its tag would only clutter it.
        player?.ShowNameTag(false);
        if (player is not null) CompletedCamera(player.GameObject, player.PlayPart);
        yield return new WaitForSeconds(WinPanelWait);
        WinPanel.Show();
    }

    private IEnumerator Failed()
    {
        player = null;
        ai?.AIWin();
        HideControls();
        yield return new WaitForSeconds(ClosingDelay);
        ai?.ShowNameTag(false);
        if (ai is not null) CompletedCamera(ai.GameObject, null);
        yield return new WaitForSeconds(FailPanelWait);
        FailPanel.Show();
    }
}
