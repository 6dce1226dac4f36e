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
/// Stages the fight: places the player's carrier and a random AI carrier, plays the opening shot
/// (the player's carrier grows out of smoke under the close camera), hands the fight over (the
/// fight camera, its follow, the AI's start), keeps the fight camera between the carriers and
/// widens its view as they part, and frames the winner when the fight closes. What those steps
/// lead to, and when, is the business of the flow that staged the fight (<see cref="Flow"/>,
/// the level road's <see cref="Level.LevelFlow"/>): deaths are reported to it.
/// <para><see cref="Init"/> resets the arena at any point: the flow is told first (its timeline
/// stops), then the grow and the closing camera move stop, the camera follow goes off, and both
/// carriers (the loser as well) go back to their pools with their parts.</para>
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
    private Sequence _closing;
    private Action? _onGrown;

    /// <summary>The flow the staged fight belongs to: it hears the grow end and the deaths.</summary>
    public IFightFlow? Flow { get; set; }

    public SceneObject? BorkenObjParent => brokenObjParent;
    public List<ParticleEffect> Parts => parts;

    public Carrier_Player? Player => player;
    public Carrier_AI? AI => ai;
    public IReadOnlyList<string> AiNames => aiNames;
    public bool IsCameraFollow => isCameraFollow;
    public Vector3 PlayerStartScale => playerStartScale;
    public float CurrentDistance => currentDistance;

    /// <summary>True once a death has decided the current fight.</summary>
    public bool IsDecided => Flow?.IsDecided ?? false;

    /// <summary>How the player drove the last decided fight (none before the first).</summary>
    public DrivingRecord? LastRecord { get; private set; }

    /// <summary>Keeps how the player drove the fight just decided, for the fail panel's tip.</summary>
    public void KeepRecord()
    {
        if (player is not null) LastRecord = player.Record;
    }

    protected override void OnCreate()
    {
        aiNames.Clear();
        aiNames.AddRange(AiCarrierNames);
        parts.Clear();
        playerStartScale = Vector3.Zero;
        _onGrown = OnGrown;
    }

    // Where the opening camera rests between fights: the opening points it at the player, and a
    // reset must bring it back, or the next painting phase would look at the empty start.
    private bool _showHomeKept;
    private Vector3 _showHomePos;
    private Quaternion _showHomeRot;
    private float _showHomeFov;
    private Transform? _showHomeFollow;

    // Wired when the scene is built.
    public GameManager? cameras;
    public UpgradePanel? upgrades;
    public Painting.TextureManager? textures;

    protected override void Start()
    {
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
        // The flow's timeline goes first: nothing it has pending may reach a carrier sent back.
        Flow?.OnArenaReset();
        Kill(ref _grow);
        var closing = _closing;
        _closing = default;
        if (closing.IsActive()) closing.Kill();
        isCameraFollow = false;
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
        if (cameras is null)
        {
            Log.Warning("FightSceneManager: no camera manager was wired; no camera cut.");
            return;
        }
        cameras.CutCinemaCamera(camera_Show, camera_Fight, show, fight, blend);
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
        controller.catalogue = textures;
        if (upgrades is null) Log.Error("FightSceneManager: no upgrade panel was wired; the player's carrier keeps its last tuning.");
        else controller.Init(upgrades.PlayerMaxMoveSpeed, upgrades.PlayerMoveSpeedCoe, upgrades.PlayerDamage);
        player = controller;
        _staged.Add(controller);
    }

    /// <summary>Takes one of the three AI carriers, each as likely, facing the player, with the level road's tuning.</summary>
    public void CreateAI() => CreateAI(AiTuning.Campaign);

    /// <summary>The same with the AI driving by <paramref name="tuning"/>.</summary>
    public void CreateAI(AiTuning tuning) => CreateAI(tuning, null, null, null);

    /// <summary>
    /// An opponent of a flow's own: <paramref name="carrier"/> (null: one of the three, drawn as
    /// the level road draws it), painted <paramref name="livery"/> where that stays apart from the
    /// player's paint, named <paramref name="nameTag"/> on its tag (null: "Korvath").
    /// </summary>
    public void CreateAI(AiTuning tuning, string? carrier, Color? livery, string? nameTag)
    {
        string name = carrier ?? aiNames[Scene.Random.Range(0, aiNames.Count)];
        var at = aiPos?.Transform.Position ?? Vector3.Zero;
        var obj = LPoolManager.Release(name, at, MathUtil.FromEuler(new Vector3(0f, 180f, 0f)));
        obj.Transform.LocalScale = TemplateScale(name, obj);
        obj.SetParent(GameObject, worldPositionStays: true);
        obj.Tag = NameCode.Enemy;
        var controller = Controller<Carrier_AI, Carrier_Player>(obj);
        controller.Tune(tuning);
        controller.SetNameTag(nameTag);
        ai = controller;
        _staged.Add(controller);
        CarrierLivery.DressForFight(player?.GameObject, obj, livery);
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
    private T Controller<T, TOther>(SceneObject obj) where T : Carrier, new() where TOther : Carrier
    {
        if (obj.GetComponent<TOther>() is { } other) other.Enabled = false;
        var controller = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        controller.StagedBy(this);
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
        Flow?.OnGrown();
    }

    /// <summary>The fight is handed over: the camera blends to the fight camera, follows the carriers, and the AI starts.</summary>
    public void HandOver()
    {
        CutCameras(1, 2, FightCameraBlend);
        isCameraFollow = true;
        ai?.StartMove();
    }

    /// <summary>The camera stops following the carriers: the fight is decided.</summary>
    public void StopFollow() => isCameraFollow = false;

    /// <summary>The player won: the manager forgets the beaten carrier and the player's stops.</summary>
    public void StopForWin()
    {
        ai = null;
        player?.PlayerWin();
    }

    /// <summary>The player lost: the manager forgets the fallen carrier and the AI stops.</summary>
    public void StopForLoss()
    {
        player = null;
        ai?.AIWin();
    }

    /// <summary>The closing shot on the winner (the player's carrier, or the AI's): its tag goes, the camera closes in.</summary>
    public void CloseOnWinner(bool playerWon)
    {
        var winner = playerWon ? (Carrier?)player : ai;
        if (winner is null) return;
        // The closing shot frames the winner high, right under the timer: its tag would only clutter it.
        winner.ShowNameTag(false);
        CompletedCamera(winner.GameObject, playerWon ? player!.PlayPart : null);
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

    /// <summary>The AI's carrier died: the staged fight's flow hears of the win.</summary>
    public void GameWin()
    {
        if (Flow is null) Log.Warning("FightSceneManager: GameWin with no flow to report to; ignored.");
        else Flow.GameWin();
    }

    /// <summary>The player's carrier died: the staged fight's flow hears of the loss.</summary>
    public void GameFailed()
    {
        if (Flow is null) Log.Warning("FightSceneManager: GameFailed with no flow to report to; ignored.");
        else Flow.GameFailed();
    }
}

/// <summary>
/// A flow that stages fights on the <see cref="FightSceneManager"/>: it hears when the opening's
/// grow has ended and when a carrier has died, and decides what follows. The level road is one
/// (<see cref="Level.LevelFlow"/>); another flow over the same stage sets itself as
/// <see cref="FightSceneManager.Flow"/> before it stages.
/// </summary>
public interface IFightFlow
{
    /// <summary>True once a death has decided the fight now staged.</summary>
    bool IsDecided { get; }

    /// <summary>The player's carrier has grown in.</summary>
    void OnGrown();

    /// <summary>The AI's carrier died.</summary>
    void GameWin();

    /// <summary>The player's carrier died.</summary>
    void GameFailed();

    /// <summary>The arena is being reset: whatever the flow still has pending for this fight stops.</summary>
    void OnArenaReset();
}
