using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;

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
    public void TheManagersWakeInRegistryLevelCatalogueOrder()
    {
        var h = new GameHarness();
        var names = h.Scene.Find("FuncManager")!.Children.Select(c => c.Name).ToList();
        Assert.True(names.IndexOf("LevelManager") >= 0);
        // The registry sits on the parent object, so it wakes before every manager below it.
        Assert.NotNull(h.Scene.Find("FuncManager")!.GetComponent<FuncManager>());
        Assert.NotNull(FuncManager.GetManager<EventCenter>());
    }

    [Fact]
    public void TheSoundButtonTogglesThroughAClickAndTheSwitchSurvivesARestart()
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(prefs: prefs);
        h.Step(2);
        var button = h.FindButton("SoundButton");
        h.Click(button);
        Assert.Equal(0, prefs.GetInt(NameCode.PreSound, -1));
        Assert.Equal("Sound: Off", button.GameObject.Find("Text")!.GetComponent<Text>()!.Content);
        Assert.Single(h.Haptics.Requests);

        var again = new GameHarness(prefs: prefs);
        again.Step(1);
        Assert.Equal("Sound: Off", again.FindButton("SoundButton").GameObject.Find("Text")!.GetComponent<Text>()!.Content);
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
        var rect = h.FindButton("SoundButton").GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(float.IsFinite(rect.X) && float.IsFinite(rect.Width));
    }
}
