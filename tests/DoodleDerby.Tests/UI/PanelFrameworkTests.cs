/*
 * Checks the base class of the UI panels and the lookup that finds a panel by its class. Two kinds
 * of setup feed the tests: Root builds a bare scene in which a test places its own small panels,
 * while GameHarness brings up the whole game, whose real panels are then looked up. In the bare
 * scene UIManager has to be added by hand after the panels, because the lookup goes through it.
 * The bulk scale and colour changes, Show and Hide, and the swap of the settings and restart
 * buttons are covered as well.
 */
using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Core;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class PanelFrameworkTests
{
    /// <summary>A panel with no behaviour of its own, to exercise the base.</summary>
    private sealed class PlainPanel : BaseUIManager { }

    /// <summary>
    /// Needs to be a class of its own, since the lookup goes by class: another PlainPanel would
    /// count as a duplicate.
    /// </summary>
    private sealed class OtherPanel : BaseUIManager { }

    /// <summary>
    /// Makes a 1280 by 720 scene with its own empty preference store and one root canvas. Callback
    /// exceptions are rethrown, so an error inside a panel's callback fails the test instead of
    /// passing unnoticed.
    /// </summary>
    private static (Scene scene, SceneObject root) Root()
    {
        var scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        scene.Screen.Set(1280, 720);
        GameContext.Begin(scene, new MemoryPreferenceStore(scene.Log));
        var root = UiFactory.ScreenCanvas(scene, "UIRoot").GameObject;
        return (scene, root);
    }

    /// <summary>The settings button's panel: its own image and two toggles, each with a label.</summary>
    private static PlainPanel SettingsLike(SceneObject root)
    {
        // The order of creation matters: the tests expect the panel's own image first, then sound,
        // then vibrator, and they index the lists by it (imagelist[1] is sound, imagelist[2]
        // vibrator). PlainPanel is added last, when all of these exist.
        var obj = UiFactory.Panel(root, NameCode.UISettingBtn, new Vector2(1f), Vector2.Zero, new Vector2(80f, 80f)).GameObject;
        UiFactory.Panel(obj, NameCode.UISound, new Vector2(0.5f), new Vector2(0f, -90f), new Vector2(60f, 60f));
        UiFactory.Panel(obj, NameCode.UIVibrator, new Vector2(0.5f), new Vector2(0f, -160f), new Vector2(60f, 60f));
        UiFactory.Label(obj, "Caption", "Settings", new Vector2(0.5f), Vector2.Zero, new Vector2(80f, 30f));
        return obj.AddComponent<PlainPanel>();
    }

    [Fact]
    public void APanelInactiveAtStartIsRegisteredAndFoundByItsClass()
    {
        var h = new GameHarness();
        h.Step();
        Assert.False(h.Panels.WinPanel.GameObject.ActiveSelf);
        Assert.Same(h.Panels.WinPanel, UIManager.GetPanel<NextLevelPanel>());
        Assert.Same(h.Panels.FailPanel, UIManager.GetPanel<RestartPanel>());
        Assert.Same(h.Board.Panel, UIManager.GetPanel<BoardPanel>());
        Assert.Same(h.Panels.StartPanel, UIManager.GetPanel<StartPanel>());
        // The two lookups differ on a class with no panel: GetPanel throws, TryGetPanel returns
        // null.
        Assert.Throws<KeyNotFoundException>(() => UIManager.GetPanel<PlainPanel>());
        Assert.Null(UIManager.TryGetPanel<PlainPanel>());
    }

    [Fact]
    public void ASecondPanelOfAClassIsLeftOutWithALogLineAndTheFirstStays()
    {
        var (scene, root) = Root();
        var first = root.CreateChild("A").AddComponent<PlainPanel>();
        root.CreateChild("B").AddComponent<PlainPanel>();
        var other = root.CreateChild("C").AddComponent<OtherPanel>();
        // Added once A, B and C are in place, so it meets both PlainPanels; A, created first, is
        // the one that must be kept.
        root.AddComponent<UIManager>();
        Assert.Same(first, UIManager.GetPanel<PlainPanel>());
        Assert.Same(other, UIManager.GetPanel<OtherPanel>()); // panels after the duplicate still register
        scene.ExpectLog("second PlainPanel");
    }

    /// <summary>
    /// The flags follow the entry order own image, sound, vibrator, caption, and true means scaled
    /// to zero. Naming the settings button spares only the first entry, although the other three
    /// are its children; null spares none.
    /// </summary>
    [Theory]
    [InlineData(NameCode.UISettingBtn, new[] { false, true, true, true })]
    [InlineData(null, new[] { true, true, true, true })]
    public void UIToScaleSkipsOnlyEntriesNamedAsTheException(string? except, bool[] scaled)
    {
        var (_, root) = Root();
        var panel = SettingsLike(root);
        panel.UIToScale(Vector3.Zero, except);
        var entries = panel.imagelist.Cast<Component>().Concat(panel.textlist).ToList();
        Assert.Equal(new[] { NameCode.UISettingBtn, NameCode.UISound, NameCode.UIVibrator, "Caption" }, entries.Select(e => e.Name));
        Assert.Equal(scaled, entries.Select(e => e.Transform.LocalScale == Vector3.Zero));
    }

    [Fact]
    public void UIToColorTweenTweensEveryTextWhateverItsName()
    {
        var (scene, root) = Root();
        var byText = SettingsLike(root);
        var byImage = SettingsLike(root);
        // Read before the tween starts, so the later comparison shows that the sound image was
        // left alone.
        var kept = byImage.imagelist[1].Color;
        byText.UIToColorTween(Color.Black, 0.2f, "Caption", null);
        byImage.UIToColorTween(Color.Black, 0.2f, NameCode.UISound, null);
        scene.Clock.TimeScale = 0f; // unscaled: the tweens run on regardless
        // 0.3 s in steps of 1/60 s is 18 frames, enough for the 0.2 s tween to finish.
        scene.StepSeconds(0.3f, 1f / 60f);
        Assert.Equal(Color.Black, byText.textlist[0].Color);
        // No image is named "Caption", so that exception spares nothing here and even the text of
        // that name turns black.
        Assert.All(byText.imagelist, i => Assert.Equal(Color.Black, i.Color));
        Assert.Equal(kept, byImage.imagelist[1].Color); // images do honour the name
        Assert.Equal(Color.Black, byImage.imagelist[2].Color);
    }

    [Fact]
    public void ShowAndHideSwitchTheObjectAndTheFlagAndHideTwiceStaysHidden()
    {
        var (_, root) = Root();
        var panel = root.CreateChild("P").AddComponent<PlainPanel>();
        panel.Hide();
        Assert.False(panel.ShowIng);
        Assert.False(panel.GameObject.ActiveSelf);
        panel.Hide();
        Assert.False(panel.ShowIng);
        Assert.False(panel.GameObject.ActiveSelf);
        panel.Show();
        Assert.True(panel.ShowIng);
        Assert.True(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheRootStartsInThePaintingPhaseAndItsRestartButtonRestarts()
    {
        var h = new GameHarness();
        h.Step(2);
        Assert.True(h.Panels.SettingButton.GameObject.ActiveSelf);
        Assert.False(h.Panels.RestartButton.GameObject.ActiveSelf);
        // Play has to begin first: only then does the restart button, checked as hidden above,
        // come up to be clicked.
        h.StartPlayByPainting();
        h.Click(h.Panels.RestartButton);
        Assert.Equal(DoodleDerby.Level.GameState.Ready, h.Player.gameState);
        Assert.True(h.Panels.SettingButton.GameObject.ActiveSelf);
        Assert.False(h.Panels.RestartButton.GameObject.ActiveSelf);
        Assert.True(h.Paint.GetPixels().All(GameHarness.IsBlank));
    }

    [Fact]
    public void EveryPanelOfTheShippedSceneIsReachableByItsClassWhateverCanvasItIsOn()
    {
        var h = new GameHarness();
        h.Step();
        // Inactive panels have to be included, or those hidden at the start, such as the win
        // panel, would go unchecked.
        var panels = h.Scene.FindComponents<BaseUIManager>(includeInactive: true);
        // The pause menu is drawn on a canvas of its own, over everything: it is a panel all the same.
        Assert.Contains(h.Menu, panels);
        // Looks each panel up by its runtime class. As one panel is kept per class, a second one
        // of the same class in the scene would fail here.
        foreach (var panel in panels)
            Assert.Same(panel, h.Scene.GetService(panel.GetType()));
        Assert.Same(h.Menu, UIManager.GetPanel<PauseMenu>());
    }
}
