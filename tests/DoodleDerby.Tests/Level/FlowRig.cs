/*
 * Assembles the painting phase in one constructor and then plays it through injected pointer
 * input. Devices and game context come first, then cameras and interface, then the manager
 * registry, which stays switched off until its lists are filled, and last the player, track, fight
 * stage and wallet. The input helpers pair each pointer event or group of events with Scene.Step,
 * so the game moves only when a test steps it. Tests read the results from the exposed parts and
 * the recording devices.
 */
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

namespace DoodleDerby.Tests.Level;

/// <summary>
/// The painting phase and its panels built the way the game scene puts them together (cameras,
/// interface root with board, upgrade panel and panels, manager registry with level, catalogue,
/// audio and game manager), played like <see cref="GameHarness"/>: by injected pointer input
/// through real hit testing, with a manual clock and callback errors failing the test.
/// </summary>
internal sealed class FlowRig
{
    public const float Frame = 1f / 60f;

    public FlowRig(IPreferenceStore? prefs = null, int seed = 7, int pictures = 3, Action<FlowRig>? beforeManagers = null)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Scene = new Scene(seed) { RethrowCallbackExceptions = true };
        Scene.Screen.Set(1280, 720);
        // Both recorders come from property initialisers, which run before the constructor body,
        // so they already exist here. They are registered before AudioSystem.Ensure and before the
        // first component is created.
        Scene.SetService<IAudioDevice>(Audio);
        Scene.SetService<IHapticsSink>(Haptics);
        AudioSystem.Ensure(Scene);
        GameContext.Begin(Scene, Prefs);

        var main = Scene.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.Transform.Position = BoardContent.DefaultViewPosition;
        main.Transform.LookAt(BoardContent.DefaultViewLookAt);
        MainCamera = main.AddComponent<Camera>();
        MainCamera.FieldOfView = 45f;
        // Priority 10 against 1 makes the show camera the live one at the start.
        ShowCamera = Camera_(BoardContent.DefaultViewPosition, BoardContent.DefaultViewLookAt, "ShowCamera", 10);
        FightCamera = Camera_(new Vector3(8f, 6f, 0f), Vector3.Zero, "FightCamera", 1);

        var root = UiFactory.ScreenCanvas(Scene, "UIRoot").GameObject;
        Board = BoardContent.Build(Scene, root, ShowCamera);
        UpgradePanel = BuildUpgradePanel(root);
        Panels = PanelsContent.Build(Scene, root);

        var carriers = FightContent.CarrierTemplates(Scene);
        var registry = Scene.CreateObject("FuncManager");
        // Kept off while it is filled, because the managers read their settings as they wake.
        // Switching it on before the catalogue, pools and music clips are in place would wake them
        // over empty lists.
        registry.SetActive(false);
        registry.AddComponent<FuncManager>();
        registry.CreateChild("EventCenter").AddComponent<EventCenter>();
        Level = registry.CreateChild("LevelManager").AddComponent<LevelManager>();
        Textures = registry.CreateChild("TextureManager").AddComponent<TextureManager>();
        // Needs at least as many carrier templates as pictures, since carriers is indexed by the
        // same number. Zero leaves the catalogue empty.
        for (int i = 0; i < pictures; i++)
        {
            var show = Picture($"Show{i}", i);
            // The offset of 100 keeps the seeds apart: picture 0 draws its show texture from seed
            // 0 and its match texture from seed 100.
            var match = Picture($"Match{i}", i + 100);
            Textures.textureToModels.Add(new TextureToModel(show, match, carriers[i]));
        }
        registry.CreateChild("VibratorManager").AddComponent<VibratorManager>();
        registry.CreateChild("LPoolManager").AddComponent<LPoolManager>().pools.AddRange(FightContent.Pools(carriers));
        var audioObj = registry.CreateChild("AudioManager");
        audioObj.AddComponent<AudioManager>();
        foreach (var name in new[] { NameCode.SoundPaintBGM, NameCode.SoundFightBGM })
            audioObj.CreateChild(name).AddComponent<AudioSource>().Clip = ClipSynth.ToClip(name, ClipSynth.Tone(Waveform.Sine, 440f, 1f));
        Game = PanelsContent.AddGameManager(registry, ShowCamera, FightCamera);
        // Last chance to change the managers before they wake. Player, Fight and Wallet are
        // assigned further down, so a callback that reads them here gets null.
        beforeManagers?.Invoke(this);
        registry.SetActive(true);

        Player = PanelsContent.AddPlayerController(Scene);
        FightContent.BuildTrack(Scene, Palette.Track, Palette.Grass);
        Fight = FightContent.BuildFightStage(Scene).Manager;
        Fight.camera_Show = ShowCamera;
        Fight.camera_Fight = FightCamera;
        Wallet = Scene.CreateObject("CoinManager").AddComponent<CoinManager>();
    }

    public Scene Scene { get; }
    public IPreferenceStore Prefs { get; }
    public RecordingAudioDevice Audio { get; } = new();
    public RecordingHaptics Haptics { get; } = new();
    public Camera MainCamera { get; }
    public VirtualCamera ShowCamera { get; }
    public VirtualCamera FightCamera { get; }
    public BoardRefs Board { get; }
    public UpgradePanel UpgradePanel { get; }
    public PanelsRefs Panels { get; }
    public LevelManager Level { get; }
    public TextureManager Textures { get; }
    public GameManager Game { get; }
    public PlayerController Player { get; }
    public FightSceneManager Fight { get; }
    public CoinManager Wallet { get; }

    /// <summary>
    /// Nothing in the rig assigns this field or refreshBtn; the panel has to fill them itself,
    /// hence the null-forgiving reads.
    /// </summary>
    public Button FightButton => UpgradePanel.fightBtn!;
    public Button RefreshButton => UpgradePanel.refreshBtn!;
    public Texture Paint => Board.Match.PaintTexture!.Texture;

    private VirtualCamera Camera_(Vector3 at, Vector3 lookAt, string name, int priority)
    {
        var obj = Scene.CreateObject(name);
        obj.Transform.Position = at;
        obj.Transform.LookAt(lookAt);
        var cam = obj.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.Lens.FieldOfView = 45f;
        return cam;
    }

    private static UpgradePanel BuildUpgradePanel(SceneObject root)
    {
        var obj = UiFactory.Stretch(root, "UpgradePanel").GameObject;
        // Off until both named buttons are children and the panel component is attached, so the
        // panel wakes with its buttons already below it.
        obj.SetActive(false);
        UiFactory.Button(obj, NameCode.Btn_Refresh, "Refresh", new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(200f, 90f), Palette.ButtonOrange);
        UiFactory.Button(obj, NameCode.Btn_Fight, "FIGHT!", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(320f, 110f), Palette.ButtonGreen);
        var panel = obj.AddComponent<UpgradePanel>();
        obj.SetActive(true);
        return panel;
    }

    /// <summary>A distinct blocky grey picture: 8 x 8 cells drawn from <paramref name="seed"/>.</summary>
    public static Texture Picture(string name, int seed, int size = 64)
    {
        // A seeded generator makes the picture repeatable: the same seed and size give the same
        // pixels.
        var random = new Random(seed);
        var cells = new float[64];
        for (int i = 0; i < 64; i++) cells[i] = (float)random.NextDouble();
        var t = new Texture(size, size, TextureFormat.RGBA32, name: name);
        // Size must be a multiple of 8. With 60 a cell is 7 pixels, so row 56 would land in cell
        // row 8 and index 64, past the last cell; below 8 the cell size is 0 and the division
        // fails.
        int cell = size / 8;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // At size 64, pixel (20, 9) falls in column 2 of row 1, which is cell 10.
                float v = cells[y / cell * 8 + x / cell];
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }

    // ---- stepping and input, as the game harness does it ---------------------------------------

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(Frame);
    }

    /// <summary>
    /// Rounds up to whole frames: 0.31 s is 18.6 frames, so 19 are run. The small subtraction
    /// absorbs float error, so a quotient of 60.00001 stays at 60 instead of costing an extra
    /// frame.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>
    /// Move, press and release each get a frame of their own, so a tap takes three frames and the
    /// game sees every pointer state separately.
    /// </summary>
    public void Tap(Vector2 screen)
    {
        Scene.Input.PointerMove(screen);
        Step();
        Scene.Input.PointerDown(screen);
        Step();
        Scene.Input.PointerUp(screen);
        Step();
    }

    public void Click(Button button)
    {
        // Aims at the centre of the button's current rectangle; the press still goes through hit
        // testing, so the button must be showing and uncovered there.
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
    }

    /// <summary>
    /// Runs steps + 2 frames, 12 by default: one for the press, one per move, one for the release.
    /// The last move has a fraction of exactly 1, so the pointer is at the end point before it is
    /// released.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Scene.Input.PointerMove(from);
        Scene.Input.PointerDown(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Scene.Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Scene.Input.PointerUp(to);
        Step();
    }

    /// <summary>Where the camera sees the point <paramref name="uv"/> of the paint board, in screen pixels.</summary>
    public Vector2 PaintScreenPoint(Vector2 uv)
    {
        // Projects through the camera as it stands now and drops the depth, so a point taken
        // before the camera moves no longer fits the board.
        var p = MainCamera.WorldToScreenPoint(Board.Surface.UvToWorld(uv));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Paints a short stroke across the middle of the board and back to an untouched board.</summary>
    public void StartPlayByPainting()
    {
        Drag(PaintScreenPoint(new Vector2(0.3f, 0.5f)), PaintScreenPoint(new Vector2(0.7f, 0.5f)));
        Assert.Equal(GameState.Playing, Player.gameState);
    }

    /// <summary>
    /// The margin allows for 8-bit rounding: 253/255 is about 0.992 and counts as white, 252/255 is
    /// about 0.988 and does not. Alpha is ignored.
    /// </summary>
    public static bool IsBlank(Color c) => c.R > 0.99f && c.G > 0.99f && c.B > 0.99f;
}
