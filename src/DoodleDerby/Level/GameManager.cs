using System.Collections;
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Level;

/// <summary>
/// Cuts between virtual cameras by priority and blend time, and starts the painting music when
/// the game starts. Also the host's hook for quitting: see <see cref="OnApplicationQuit"/>.
/// </summary>
public sealed class GameManager : BaseFuncManager
{
    public const float StartCutTime = 0.01f;

    public VirtualCamera? cinema_First;
    public VirtualCamera? cinema_Second;
    public Camera? mainCamera;
    public CameraBrain? cameraBlender;

    // Recorded for the camera effects of the level assets; no step of the game reads them.
    public object? framingTransposer;
    public Quaternion startRot;
    public float startView;
    public Vector3 startOffest;
    public Quaternion endRot;
    public float endView;
    public Vector3 endOffest;
    public bool isChangeCamera;
    public bool isChangeTimeScale;

    protected override void Awake()
    {
        mainCamera = Scene.MainCamera();
        if (cinema_First is not null)
        {
            startRot = cinema_First.Transform.Rotation;
            startView = cinema_First.Lens.FieldOfView;
        }
        cameraBlender = Scene.CameraBrain();
    }

    /// <summary>Wired when the scene is built: plays the painting music.</summary>
    public AudioManager? audio;

    /// <summary>Wired when the scene is built: settles a pending win when the game quits.</summary>
    public NextLevelPanel? winPanel;
    public Championship.ChampionshipFlow? championship;

    protected override void Start() => Init();

    public void Init()
    {
        isChangeCamera = false;
        isChangeTimeScale = false;
        CutCinemaCamera(2, 1, StartCutTime);
        if (audio is null) Log.Warning("GameManager: no audio manager was wired; no painting music.");
        else audio.PlaySound(NameCode.SoundPaintBGM, false, true);
    }

    /// <summary>Gives the two cameras their priorities and sets the blend time of the next switch.</summary>
    public void CutCinemaCamera(VirtualCamera? cinema_First, VirtualCamera? cinema_Second, int cine_First, int cine_Second, float cutTime)
    {
        if (cinema_First is null || cinema_Second is null)
        {
            Log.Warning("GameManager: a camera cut was asked without both cameras; nothing changed.");
            return;
        }
        cinema_First.Priority = cine_First;
        cinema_Second.Priority = cine_Second;
        if (cameraBlender is null) return;
        if (!float.IsFinite(cutTime) || cutTime < 0f)
        {
            Log.Warning($"GameManager: blend time {cutTime} is not a usable time; cutting at once.");
            cutTime = 0f;
        }
        cameraBlender.DefaultBlendTime = cutTime;
    }

    /// <summary>
    /// The same on the manager's own pair, unless the camera that would win (the first when
    /// <paramref name="first_Level"/> is higher, else the second) is already live.
    /// </summary>
    public void CutCinemaCamera(int first_Level, int second_Level, float cutTime)
    {
        var winner = first_Level > second_Level ? cinema_First : cinema_Second;
        if (cameraBlender is not null && winner is not null && cameraBlender.IsLive(winner)) return;
        CutCinemaCamera(cinema_First, cinema_Second, first_Level, second_Level, cutTime);
    }

    public void LevelWin() => StartRoutine(Wait(0.5f));

    public void LevelFiled() => StartRoutine(Wait(1f));

    private static IEnumerator Wait(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    /// <summary>
    /// The host calls this when the game is about to quit (window closed), before it saves the
    /// preferences: a win whose payout has not landed yet is credited, coins and level both.
    /// </summary>
    public void OnApplicationQuit()
    {
        winPanel?.SettleWin();
        // A championship round won and not yet collected is credited the same way.
        championship?.SettleOwed();
    }
}
