using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests;

/// <summary>
/// The parts of the shipped scene tests look at, found in the scene the game built (never built
/// here), and the steps of play that many tests share.
/// </summary>
public sealed partial class GameHarness
{
    private Vector2? _held;

    /// <summary>The one component of type <typeparamref name="T"/> in the scene, active or not.</summary>
    public T Get<T>() where T : class =>
        Scene.FindComponent<T>(includeInactive: true) ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");

    /// <summary>What the scene's build made: the harness holds what the builders handed over, it never searches for it.</summary>
    public SceneParts Parts => Game.Parts;

    public BoardRefs Board => Parts.Board;
    public PanelsRefs Panels => Parts.Panels;
    public EconomyRefs Economy => Parts.Economy;
    public FightStage Stage => Parts.Stage;
    public PauseMenu Menu => Parts.Menu;
    public AudioManager AudioManager => Parts.Audio;

    public LevelManager Level => Parts.Level;
    public LevelFlow Flow => Parts.Flow;
    public TextureManager Textures => Parts.Textures;
    public GameManager GameManager => Parts.Cameras;
    public PlayerController Player => Parts.Player;
    public FightSceneManager Fight => Stage.Manager;
    public CoinManager Wallet => Economy.Wallet;
    public UpgradePanel UpgradePanel => Economy.UpgradePanel;
    public Button FightButton => Economy.FightButton;
    public Button RefreshButton => Economy.RefreshButton;
    public Camera MainCamera => Scene.MainCamera() ?? throw new InvalidOperationException("No main camera in the scene.");
    public VirtualCamera ShowCamera => Stage.ShowCamera;
    public VirtualCamera FightCamera => Stage.FightCamera;

    /// <summary>The paint board's texture.</summary>
    public Texture Paint => Board.Match.PaintTexture!.Texture;

    /// <summary>The paper colour of an untouched board.</summary>
    public static bool IsBlank(Color c) => c.R > 0.99f && c.G > 0.99f && c.B > 0.99f;

    /// <summary>The centre of <paramref name="c"/>'s rectangle on screen.</summary>
    public static Vector2 Centre(Component c)
    {
        var rect = c.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{c.Name}' has no rect.");
        var r = rect.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    /// <summary>Where the camera sees the point <paramref name="uv"/> of the paint board.</summary>
    public Vector2 BoardPoint(Vector2 uv) => BoardPoint(uv.X, uv.Y);

    /// <summary>Paints a short stroke across the middle of the board, which starts play from a fresh board.</summary>
    public void StartPlayByPainting()
    {
        Drag(BoardPoint(0.3f, 0.5f), BoardPoint(0.7f, 0.5f));
        Expect(Player.gameState == GameState.Playing, $"the touch on the board left the game {Player.gameState}, not Playing");
    }

    /// <summary>Puts <paramref name="picture"/>, scaled to fit, on the paint board as if it had been painted there.</summary>
    public void PaintPicture(Texture picture)
    {
        var paint = Paint;
        if (paint.CopyPixelsFrom(picture))
        {
            paint.Apply();
            return;
        }
        var from = picture.GetPixels();
        var to = new Color[paint.Width * paint.Height];
        for (int y = 0; y < paint.Height; y++)
        {
            int row = y * picture.Height / paint.Height * picture.Width;
            for (int x = 0; x < paint.Width; x++) to[y * paint.Width + x] = from[row + x * picture.Width / paint.Width];
        }
        paint.SetPixels(to);
        paint.Apply();
    }

    /// <summary>
    /// Plays the painting phase into a fight with <paramref name="carrier"/> (null: the level's own
    /// carrier): a touch on the board starts play, the model's own picture is painted, so no other
    /// candidate can beat it, and the fight button is clicked. A carrier that is not the level's
    /// comes from the level whose model yields it, shown the way a new level shows its picture.
    /// </summary>
    public Carrier_Player StartFight(string? carrier = null)
    {
        if (!Board.Panel.GameObject.ActiveInHierarchy || Board.Panel.IsFightStarted)
            throw new InvalidOperationException("A fight starts from the painting phase; this game is past it.");
        var textures = Textures;
        if (carrier is not null && textures.GetCarrier(textures.GetTargetTex())?.Name != carrier)
        {
            int index = textures.textureToModels.FindIndex(e => e.Carrier.Name == carrier);
            if (index < 0) throw new ArgumentException($"No catalogue picture yields '{carrier}'.", nameof(carrier));
            Level.LevelNum = index + 1;
            textures.WinOrFailed(true);
            Board.Panel.Init();
        }
        // After a fight the view blends back to the boards; a touch lands where the player sees them.
        var brain = Scene.CameraBrain();
        TickUntil(() => Scene.Clock.FrameCount >= 2 && brain.ActiveVirtualCamera == ShowCamera && !brain.IsBlending, 5f, "the view of the boards");
        if (Player.gameState == GameState.Ready) Tap(BoardPoint(0.5f, 0.5f));
        Expect(Player.gameState == GameState.Playing, $"the touch on the board left the game {Player.gameState}, not Playing");
        var target = textures.GetTargetTex()!;
        PaintPicture(target);
        Click(FightButton);
        var player = Fight.Player ?? throw new InvalidOperationException("The fight button staged no player.");
        Expect(textures.GetCarrier(target)!.Name == player.GameObject.Name, $"the painted model became {player.GameObject.Name}, not {textures.GetCarrier(target)!.Name}");
        return player;
    }

    /// <summary>
    /// Steps until the fight has handed the carrier to the player: the camera follows and both
    /// drive buttons have grown in far enough to take a press.
    /// </summary>
    public void TickUntilDriving(float timeoutSeconds = 3f) =>
        TickUntil(() => Fight.IsCameraFollow && TakesPress(Panels.AdvanceButton) && TakesPress(Panels.RetreatButton),
            timeoutSeconds, "the fight's hand-over to the player");

    /// <summary>True when a press at the centre of <paramref name="c"/> reaches it (or a part of it) through hit testing.</summary>
    public bool TakesPress(Component c) => Scene.UI().TakesPress(c);

    /// <summary>Decides the running fight as a carrier's death would and steps until its result panel is up.</summary>
    public void DecideFight(bool playerWins)
    {
        if (playerWins) Fight.GameWin(); else Fight.GameFailed();
        var panel = playerWins ? (Component)Panels.WinPanel : Panels.FailPanel;
        TickUntil(() => panel.GameObject.ActiveInHierarchy, 4f, playerWins ? "the win panel" : "the fail panel");
    }

    /// <summary>
    /// Presses <paramref name="button"/> through hit testing and keeps the pointer down until
    /// <see cref="Release"/>. A pointer still held is lifted for a frame first, as a finger would be.
    /// </summary>
    public void Hold(Component button)
    {
        if (_held is not null)
        {
            Release();
            Step();
        }
        var at = Centre(button);
        PointerMove(at);
        PointerDown(at);
        _held = at;
    }

    /// <summary>Lifts a pointer held by <see cref="Hold"/>; nothing when none is.</summary>
    public void Release()
    {
        if (_held is not { } at) return;
        PointerUp(at);
        _held = null;
    }

    /// <summary>The restart button of the interface root, clicked; any held pointer is lifted first.</summary>
    public void Restart()
    {
        if (_held is not null)
        {
            Release();
            Step();
        }
        var restart = Panels.RestartButton;
        if (!restart.GameObject.ActiveInHierarchy) throw new InvalidOperationException("The restart button is not on screen.");
        Click(restart);
    }

    /// <summary>Moves a carrier beyond the track's side edge, where only the ground far below can catch it.</summary>
    public static void PushOffTrack(Carrier carrier) =>
        carrier.Transform.Position = new Vector3(FightContent.TrackWidth, 0f, carrier.Transform.Position.Z);
}
