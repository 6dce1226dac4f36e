using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Level;

public enum GameState
{
    Ready = 0,
    Playing = 1,
    Completed = 2,
}

/// <summary>
/// Holds the game state and, while it is <see cref="GameState.Ready"/>, starts play on the first
/// press whose ray from the camera first hits the paint board. Presses that land on the
/// interface are not world touches: a button drawn over the board must not start play.
/// </summary>
public sealed class PlayerController : SingletonManager<PlayerController>
{
    private const int RaycastMask = ~(1 << NameCode.LayerIgnoreRaycast);

    public GameState gameState;

    /// <summary>The camera touches are cast through; the main camera when unset.</summary>
    public Camera? uiCamera;

    public AudioClip? onClickArrow;

    private bool _warnedNoCamera;

    public void Init() => gameState = GameState.Ready;

    // Wired when the scene is built.
    public UpgradePanel? upgrades;
    public UIManager? ui;

    protected override void Start() => gameState = GameState.Ready;

    protected override void Update()
    {
        var input = Scene.Input;
        if (gameState != GameState.Ready || !input.PointerDownThisFrame) return;
        if (Scene.UI().IsPointerOverUI) return;
        var camera = uiCamera ?? Scene.MainCamera();
        if (camera is null)
        {
            if (!_warnedNoCamera) Log.Warning("PlayerController: no camera to cast touches through; the board cannot start play.");
            _warnedNoCamera = true;
            return;
        }
        var ray = camera.ScreenPointToRay(input.PointerPosition);
        if (!Scene.Physics().Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, RaycastMask)) return;
        if (hit.GameObject is not { } touched || touched.Tag != NameCode.Board) return;
        gameState = GameState.Playing;
        upgrades?.GameStart();
        // Play has begun: the restart button is what the player needs now, not the settings.
        ui?.HideSetBtn();
    }
}
