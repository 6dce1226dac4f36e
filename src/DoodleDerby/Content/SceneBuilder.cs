using System.Numerics;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Content.Sounds;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Content;

/// <summary>What <see cref="SceneBuilder.Build"/> made, handed to whoever drives the game (the harness, a tool).</summary>
public sealed record SceneParts(
    BoardRefs Board,
    PanelsRefs Panels,
    EconomyRefs Economy,
    FightStage Stage,
    LevelManager Level,
    TextureManager Textures,
    GameManager Cameras,
    PlayerController Player,
    AudioManager Audio,
    LevelFlow Flow,
    PauseMenu Menu,
    KeyboardShortcuts Keys,
    Camera MainCamera);

/// <summary>
/// Builds the one scene of the game in code. The manager registry and the interface root are
/// built inactive and switched on once complete, registry first: every manager exists before the
/// first wakes, they wake in hierarchy order (the registry, then the level manager, then the
/// picture catalogue), and the panels wake after the managers they look up.
/// </summary>
public static class SceneBuilder
{
    public const int GroundLayer = NameCode.LayerGround;

    public static SceneParts Build(Scene scene, IReadOnlyList<Economy.UpgradeKind>? upgrades = null)
    {
        // The renderer reads the roles from the scene: the numbers stay the game's own.
        scene.Layers.Ground = NameCode.LayerGround;
        scene.Layers.Interface = NameCode.LayerUI;
        AudioSystem.Ensure(scene);
        var sounds = SharedContent.Sounds;
        BuildLight(scene);
        var mainCamera = BuildMainCamera(scene);

        var carriers = WithSpeedTrails(scene, FightContent.CarrierTemplates(scene));
        FightContent.BuildTrack(scene);
        Arena.ArenaContent.Build(scene);
        var stage = FightContent.BuildFightStage(scene, sounds[GameSounds.Win], sounds[GameSounds.Fail]);

        var uiRoot = UiFactory.ScreenCanvas(scene, "UIRoot").GameObject;
        uiRoot.SetActive(false);
        var click = sounds[GameSounds.Click];
        // One camera shows the painting and the opening: it looks over the boards at the player's
        // start, and when the opening makes it follow the new carrier its offset keeps it in place,
        // so the carrier grows where the boards stood.
        var show = stage.ShowCamera;
        show.LookAt = null;
        show.Transform.Position = BoardContent.DefaultViewPosition;
        show.Transform.LookAt(BoardContent.DefaultViewLookAt);
        show.FollowOffset = BoardContent.DefaultViewPosition - stage.PlayerPos.Transform.Position;
        show.Lens.FieldOfView = 45f;
        var board = BoardContent.Build(scene, uiRoot, show);
        board.Panel.resultOverlay = MatchCardContent.Build(uiRoot);
        board.Panel.onClickClip = sounds[GameSounds.Click];
        var economy = EconomyContent.Build(scene, uiRoot, click, upgrades);
        var levelLabel = BuildLevelBanner(uiRoot);
        // The pointers keep clear of the boards' frames, not just of the pictures inside them.
        GuideBuilder.Build(uiRoot, board.Surface.GameObject.GetComponent<PaintableTexture>()!, board.Surface.Transform, economy.FightButton,
            board.Show.Transform, new Vector2(BoardContent.FrameSize));
        var album = AlbumContent.Build(uiRoot, click);
        var championshipPanel = ChampionshipContent.BuildPanel(uiRoot, click);
        // Last: the panel registry gathers the panels that exist when it is added.
        var panels = PanelsContent.Build(scene, uiRoot, click);
        foreach (var hint in FightHintBuilder.Build(uiRoot).GetComponentsInChildren<FightHintGuide>(includeInactive: true))
            hint.fight = stage.Manager;
        // A badge on the Collect button pops in with the win panel and jiggles now and then.
        var tap = HelpersContent.BuildTapHint(panels.CollectButton.GameObject, new Vector2(1f, 1f), new Vector2(18f, 18f), 64f);
        if (tap.GetComponent<Image>() is { } badge) badge.RaycastTarget = false; // never in the way of the button
        tap.GameObject.SetActive(true);
        var arrow = HelpersContent.BuildEdgeArrow(uiRoot, null);
        arrow.GameObject.SetActive(false);
        var offscreen = uiRoot.AddComponent<OffscreenArrow>();
        offscreen.arrow = arrow;
        offscreen.fight = stage.Manager;
        var menu = PauseMenuBuilder.Build(scene, click);
        // On its own canvas, over everything, yet a panel like the rest: the registry knows it.
        panels.Manager.otherPanels.Add(menu);
        SaveTroubleNote.Build(scene);
        var keys = uiRoot.AddComponent<KeyboardShortcuts>();
        keys.startPanel = panels.StartPanel;
        keys.pauseMenu = menu;
        keys.undoButton = board.UndoButton;
        // The championship's card covers the boards: its button comes first.
        keys.mainButtons.AddRange(new[] { championshipPanel.primaryButton!, economy.FightButton, panels.CollectButton, panels.FailRestartButton });

        var registry = scene.CreateObject("FuncManager");
        registry.SetActive(false);
        registry.AddComponent<FuncManager>();
        var events = registry.CreateChild("EventCenter").AddComponent<EventCenter>();
        registry.CreateChild("DebugManager").AddComponent<DebugManager>();
        var level = registry.CreateChild("LevelManager").AddComponent<LevelManager>();
        level.levelNumText = levelLabel;
        level.isUsePre = true;
        registry.CreateChild("VibratorManager").AddComponent<VibratorManager>();
        var doodleAlbum = registry.CreateChild("DoodleAlbum").AddComponent<Album.DoodleAlbum>();
        var pools = registry.CreateChild("LPoolManager").AddComponent<LPoolManager>().pools;
        pools.AddRange(FightContent.Pools(carriers));
        pools.Add(EconomyContent.UIMoneyPool());
        var textures = registry.CreateChild("TextureManager").AddComponent<TextureManager>();
        textures.level = level;
        textures.textureToModels = BuildCatalogue(scene);
        textures.collisionClip = sounds[GameSounds.Hit];
        var audio = BuildAudio(registry.CreateChild("AudioManager"));
        var cameras = PanelsContent.AddGameManager(registry, stage.ShowCamera, stage.FightCamera);
        var flow = registry.CreateChild("LevelFlow").AddComponent<LevelFlow>();
        var championship = registry.CreateChild("ChampionshipFlow").AddComponent<Championship.ChampionshipFlow>();
        registry.SetActive(true);

        var controller = PanelsContent.AddPlayerController(scene);
        var parts = new SceneParts(board, panels, economy, stage, level, textures, cameras, controller, audio, flow, menu, keys, mainCamera);
        Wire(parts, uiRoot, events, doodleAlbum, album);
        // The championship's road borrows the level road's collaborators, so it is wired beside it.
        championship.road = flow;
        championship.panel = championshipPanel;
        championship.wallet = economy.Wallet;
        var entry = ChampionshipContent.BuildEntryButton(uiRoot);
        entry.flow = championship;
        entry.road = flow;
        menu.championship = championship;
        cameras.championship = championship;
        // The phase machine is there for content that wants phases; the level flow drives itself.
        scene.CreateObject("ProcessManager").AddComponent<ProcessManager>();
        HelpersContent.BuildCameraHelpers(scene, mainCamera, stage.ShowCamera, stage.PlayerPos);
        HelpersContent.BuildDriftingClouds(scene);
        // The finger pointer is for touch screens; on the desktop the mouse cursor does its job.
        HelpersContent.BuildFingerPointer(scene, isEnable: false);
        // Drawn over everything else on the root, the settings gear included.
        album.GameObject.SetAsLastSibling();
        // The counter is drawn above every panel, for the coins that fly into it, and restart stays
        // in reach over the result cards; under a backdrop both dim with the rest of the screen,
        // the counter save while coins are landing on it.
        var backdrops = new List<Image>();
        foreach (var panel in new Component[] { album, panels.WinPanel, panels.FailPanel })
            if (panel.GetComponent<Image>() is { } backdrop) backdrops.Add(backdrop);
        if (economy.CoinCount.GameObject.Parent?.GetComponent<BackdropVeil>() is { } counterVeil)
        {
            counterVeil.backdrops.AddRange(backdrops);
            var (coins, icon) = (economy.CoinPanel, economy.CoinIcon.Transform);
            // Until the icon's bounce after the last coin is over too: it outgrows the veil.
            counterVeil.liftWhile = () => coins.FlyingCount > 0 || scene.Tweens().IsTweening(icon);
        }
        // The album page lies over the restart button and dims it itself.
        panels.RestartButton.GetComponent<BackdropVeil>()?.backdrops.AddRange(backdrops.Where(b => b.GameObject != album.GameObject));
        uiRoot.SetActive(true);
        return parts;
    }

    /// <summary>
    /// Hands every component its collaborators, once, before anything wakes: nothing in the game
    /// looks one up while it runs. A new collaborator is one more line here.
    /// </summary>
    private static void Wire(SceneParts parts, SceneObject uiRoot, EventCenter events, Album.DoodleAlbum doodleAlbum, AlbumPanel album)
    {
        parts.Flow.level = parts.Level;
        parts.Flow.fight = parts.Stage.Manager;
        parts.Flow.board = parts.Board.Panel;
        parts.Flow.upgrades = parts.Economy.UpgradePanel;
        parts.Flow.controls = parts.Panels.StartPanel;
        parts.Flow.winPanel = parts.Panels.WinPanel;
        parts.Flow.failPanel = parts.Panels.FailPanel;
        parts.Flow.ui = parts.Panels.Manager;
        parts.Flow.player = parts.Player;
        parts.Flow.textures = parts.Textures;
        parts.Flow.audio = parts.Audio;
        parts.Flow.album = doodleAlbum;
        parts.Flow.keys = parts.Keys;
        parts.Level.flow = parts.Flow;
        parts.Board.Panel.flow = parts.Flow;
        parts.Stage.Manager.Flow = parts.Flow;
        parts.Stage.Manager.cameras = parts.Cameras;
        parts.Stage.Manager.upgrades = parts.Economy.UpgradePanel;
        parts.Stage.Manager.textures = parts.Textures;
        parts.Cameras.audio = parts.Audio;
        parts.Cameras.winPanel = parts.Panels.WinPanel;
        parts.Player.upgrades = parts.Economy.UpgradePanel;
        parts.Player.ui = parts.Panels.Manager;
        parts.Board.Match.textures = parts.Textures;
        parts.Board.Show.textures = parts.Textures;
        parts.Economy.UpgradePanel.board = parts.Board.Panel;
        parts.Economy.UpgradePanel.player = parts.Player;
        parts.Economy.Wallet.uiRoot = uiRoot;
        parts.Panels.StartPanel.player = parts.Player;
        parts.Panels.StartPanel.ui = parts.Panels.Manager;
        parts.Panels.StartPanel.events = events;
        parts.Panels.WinPanel.level = parts.Level;
        parts.Panels.WinPanel.audio = parts.Audio;
        parts.Panels.WinPanel.wallet = parts.Economy.Wallet;
        parts.Panels.WinPanel.startPanel = parts.Panels.StartPanel;
        parts.Panels.WinPanel.board = parts.Board.Panel;
        parts.Panels.FailPanel.level = parts.Level;
        parts.Panels.FailPanel.audio = parts.Audio;
        parts.Panels.FailPanel.fight = parts.Stage.Manager;
        parts.Panels.Settings.audioManager = parts.Audio;
        parts.Menu.audio = parts.Audio;
        parts.Panels.Manager.level = parts.Level;
        parts.Menu.albumPanel = album;
    }

    private static void BuildLight(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = Palette.Sun;
        light.Intensity = 1.1f;
        light.AmbientColor = Palette.Ambient;
        light.CastShadows = true;
    }

    private static Camera BuildMainCamera(Scene scene)
    {
        var main = scene.CreateObject("Main Camera", null, BoardContent.DefaultViewPosition);
        main.Tag = Camera.MainCameraTag;
        main.Transform.LookAt(BoardContent.DefaultViewLookAt);
        var camera = main.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        // The boards and the track are framed for 16:9; narrower windows see more sky, not less board.
        camera.ReferenceAspect = 16f / 9f;
        camera.ClearColor = Palette.Sky;
        camera.FarClipPlane = 300f;
        scene.CameraBrain().DefaultBlendTime = FightSceneManager.FightCameraBlend;
        return camera;
    }

    /// <summary>
    /// The pictures and the carriers they yield; a picture whose carrier has no design is left out
    /// with a log line (every catalogue picture has one).
    /// </summary>
    private static List<TextureToModel> BuildCatalogue(Scene scene) =>
        PictureCatalogue.ToTextureToModels(SharedContent.Pictures, scene.GetTemplate, scene.Log);

    /// <summary>One source per sound, named by it; the manager's own source plays the one-off clips.</summary>
    public static AudioManager BuildAudio(SceneObject audioObj)
    {
        audioObj.AddComponent<AudioSource>();
        var manager = audioObj.AddComponent<AudioManager>();
        foreach (var (name, clip) in SharedContent.Sounds)
            audioObj.CreateChild(name).AddComponent<AudioSource>().Clip = clip;
        return manager;
    }

    /// <summary>Every carrier leaves a short warm trail behind it while it drives.</summary>
    private static List<ObjectTemplate> WithSpeedTrails(Scene scene, List<ObjectTemplate> carriers)
    {
        var trailed = new List<ObjectTemplate>(carriers.Count);
        foreach (var template in carriers)
        {
            var build = template.Build;
            var withTrail = new ObjectTemplate(template.Name, root =>
            {
                build(root);
                HelpersContent.AddSpeedTrail(root);
            }, template.StartsActive);
            scene.RegisterTemplate(withTrail);
            trailed.Add(withTrail);
        }
        return trailed;
    }

    private static Text BuildLevelBanner(SceneObject uiRoot)
    {
        var banner = UiFactory.Panel(uiRoot, "LevelBanner", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(300f, 76f));
        return UiFactory.Label(banner.GameObject, "LevelNum", "Level 01", new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 76f), 40f);
    }
}
