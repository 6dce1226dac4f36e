using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.Content;

public class FirstSceneTests
{
    [Fact]
    public void AFreshGameShowsLevelOneWithEveryStoredDefault()
    {
        var h = new GameHarness();
        h.Step(2);
        Assert.Equal("Level 01", h.Scene.Find("UIRoot/LevelBanner/LevelNum")!.GetComponent<Text>()!.Content);
        var audio = FuncManager.GetManager<AudioManager>();
        Assert.Equal((1, 1, true), (audio.soundSwitch, audio.vibratorSwitch, VibratorManager.VibratorEnable));
        Assert.Equal(1, FuncManager.GetManager<LevelManager>().LevelNum);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    [Fact]
    public void AStoreTheHostInstallsWithItsServicesIsTheOneTheGameReadsAndWrites()
    {
        // The desktop host puts its file-backed store in while it configures services; the game
        // once kept using the in-memory default it was built with, so nothing reached the disk.
        var hostStore = new MemoryPreferenceStore();
        hostStore.SetInt(NameCode.LevelNum, 4);
        var h = new GameHarness(configure: scene => scene.SetService<IPreferenceStore>(hostStore));
        h.Step(2);
        Assert.Equal(4, FuncManager.GetManager<LevelManager>().LevelNum);

        FuncManager.GetManager<AudioManager>().soundSwitch = 0;
        Assert.Equal(0, hostStore.GetInt(NameCode.PreSound, 1));
        Assert.False(h.Prefs.HasKey(NameCode.PreSound));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(13)]
    public void TheCatalogueWakesAfterTheLevelNumberIsRead(int storedLevel)
    {
        // The catalogue picks its picture from the level number while it wakes: it only shows the
        // stored level's picture if the registry and the level manager woke before it.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(NameCode.LevelNum, storedLevel);
        var h = new GameHarness(prefs: prefs);
        var textures = FuncManager.GetManager<TextureManager>();
        Assert.Same(textures.showTextures[storedLevel - 1], textures.CurrentTex);
        Assert.Equal(LevelManager.LevelLabel(storedLevel), h.Scene.Find("UIRoot/LevelBanner/LevelNum")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void TheSceneTellsTheRendererWhichLayersAreGroundAndInterface()
    {
        // The host draws contact shadows on the ground layer and never from the interface; it
        // reads both from the scene, so a carrier or a panel on the wrong layer would show here.
        var h = new GameHarness();
        var player = h.StartFight();
        h.TickUntilDriving();
        var layers = h.Scene.Layers;
        Assert.Equal((NameCode.LayerGround, NameCode.LayerUI), (layers.Ground, layers.Interface));

        // The fall zones are bare ground-layer colliders under the lake; the track's deck, which
        // throws no shadow of its own, is what the carriers' shadows fall on.
        Assert.Contains(h.Scene.FindComponents<Collider>(), c => layers.IsGround(c.GameObject.Layer));
        var deck = h.Scene.Find("FightTrack/Track")!.GetComponent<MeshRenderer>()!;
        Assert.True(deck.ReceiveShadows && !deck.CastShadows && !layers.IsGround(deck.GameObject.Layer));
        foreach (var carrier in new Component[] { player, h.Fight.AI! })
            Assert.DoesNotContain(carrier.GetComponentsInChildren<MeshRenderer>(), r => layers.IsGround(r.GameObject.Layer) || layers.IsInterface(r.GameObject.Layer));

        var uiRoot = h.Scene.Find("UIRoot")!;
        var strays = uiRoot.GetComponentsInChildren<RectTransform>(includeInactive: true).Where(r => !layers.IsInterface(r.GameObject.Layer)).Select(r => r.GameObject.Name).ToList();
        Assert.Empty(strays);
    }

    [Fact]
    public void EveryCataloguePictureHasACarrierTemplateAndEverySoundASource()
    {
        var h = new GameHarness();
        var textures = FuncManager.GetManager<TextureManager>();
        Assert.True(textures.textureToModels.Count >= 12);
        Assert.All(textures.textureToModels, e => Assert.Same(e.Carrier, h.Scene.GetTemplate(e.Carrier.Name)));
        var audio = FuncManager.GetManager<AudioManager>();
        foreach (var name in new[] { NameCode.SoundPaintBGM, NameCode.SoundFightBGM, NameCode.SoundCoin })
            Assert.Contains(audio.audioSources, s => s.GameObject.Name == name);
        Assert.Same(audio.GameObject.GetComponent<AudioSource>(), AudioManager.m_AudioSource);
    }

    [Fact]
    public void TheSettingsSoundToggleSwitchesThroughAClickAndTheSwitchSurvivesARestart()
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(prefs: prefs);
        h.Step(2);
        h.Click(h.FindButton(NameCode.UISettingBtn));
        h.Haptics.Clear();
        var toggle = h.FindButton(NameCode.UISound);
        h.Click(toggle);
        Assert.Equal(0, prefs.GetInt(NameCode.PreSound, -1));
        Assert.Same(SettingBtnBuilder.SoundSprites[0], toggle.GetComponent<Image>()!.Sprite);
        Assert.Single(h.Haptics.Requests);

        var again = new GameHarness(prefs: prefs);
        again.Step(1);
        Assert.Same(SettingBtnBuilder.SoundSprites[0], again.FindButton(NameCode.UISound).GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void AClickOffTheButtonDoesNothing()
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(prefs: prefs);
        h.Step(2);
        h.Tap(new System.Numerics.Vector2(640f, 400f));
        Assert.False(prefs.HasKey(NameCode.PreSound));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1200)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1, 1)]
    public void TheSceneBuildsAndStepsAtOddWindowSizes(int width, int height)
    {
        var h = new GameHarness(width: width, height: height);
        h.Step(5);
        Assert.Equal(0, h.Log.ErrorCount);
        var rect = h.FindButton(NameCode.UISettingBtn).GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(float.IsFinite(rect.X) && float.IsFinite(rect.Width));
    }

    [Theory]
    [InlineData(1280, 720)]   // 16:9
    [InlineData(1280, 800)]   // 16:10
    [InlineData(1024, 768)]   // 4:3
    [InlineData(2560, 1080)]  // 21:9
    [InlineData(3840, 2160)]  // 4K
    public void TheBottomRowOfButtonsNeitherOverlapsNorLeavesTheScreen(int width, int height)
    {
        var h = new GameHarness(width: width, height: height);
        h.Step(2);
        var rects = new[] { "Btn_Refresh", NameCode.Btn_Speed, NameCode.Btn_Attack }
            .Select(n => h.FindButton(n).GetComponent<RectTransform>()!.ScreenRect).ToArray();
        foreach (var r in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"{r} leaves the {width} x {height} screen");
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                var a = rects[i];
                var b = rects[j];
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{a} and {b} overlap at {width} x {height}");
            }
    }

    [Theory]
    [InlineData(1280, 720)]   // 16:9
    [InlineData(1280, 800)]   // 16:10
    [InlineData(1024, 768)]   // 4:3
    [InlineData(800, 600)]    // the smallest 4:3 window
    [InlineData(2560, 1080)]  // 21:9
    public void TheBoardsStayOnScreenAndClearOfTheInterfaceAroundThem(int width, int height)
    {
        var h = new GameHarness(width: width, height: height);
        h.Step(2);
        var camera = h.Scene.MainCamera()!;
        var ui = h.Scene.Find("UIRoot")!;
        var colours = ui.FindDeep("Colours")!.GetComponent<RectTransform>()!.ScreenRect;
        var banner = ui.FindDeep("LevelBanner")!.GetComponent<RectTransform>()!.ScreenRect;
        var buttons = h.FindButton(NameCode.Btn_Speed).GetComponent<RectTransform>()!.ScreenRect;
        foreach (var name in new[] { BoardContent.ShowBoardName, BoardContent.PaintBoardName })
        {
            var board = ui.FindDeep(name)!.Transform;
            float half = BoardContent.FrameSize / 2f;
            var corners = new[] { new Vector3(-half, -half, 0f), new Vector3(half, -half, 0f), new Vector3(-half, half, 0f), new Vector3(half, half, 0f) }
                .Select(c => camera.WorldToScreenPoint(board.TransformPoint(c))).ToArray();
            float left = corners.Min(c => c.X), right = corners.Max(c => c.X);
            float top = corners.Min(c => c.Y), bottom = corners.Max(c => c.Y);
            string where = $"{name} spans x {left:0}..{right:0}, y {top:0}..{bottom:0} at {width} x {height}";
            Assert.True(left >= 0 && right <= width && top >= 0 && bottom <= height, where + ": off screen");
            Assert.True(right <= colours.X, where + $": under the colour column at x {colours.X:0}");
            Assert.True(top >= banner.Y + banner.Height, where + ": under the level banner");
            Assert.True(bottom <= buttons.Y, where + ": under the upgrade buttons");
        }
    }

#if DEBUG
    [Fact]
    public void TheDebugKeyAddsAThousandCoinsInDebugBuilds()
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(prefs: prefs);
        h.Step(2);
        h.Scene.Input.KeyDown(Key.F9);
        h.Step(1);
        h.Scene.Input.KeyUp(Key.F9);
        h.Step(1);
        Assert.Equal(DebugManager.DebugCoins, DoodleDerby.Economy.CoinManager.Coin);
        Assert.Equal(DebugManager.DebugCoins, prefs.GetInt(NameCode.TotalMoney, 0));
        // The shop follows the balance at once: the upgrades are now within reach.
        Assert.True(h.FindButton(NameCode.Btn_Speed).Interactable);
        Assert.True(h.FindButton(NameCode.Btn_Attack).Interactable);
    }
#endif
}
