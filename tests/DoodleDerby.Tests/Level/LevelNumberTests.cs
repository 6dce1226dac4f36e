using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Level;

public class LevelNumberTests
{
    private static readonly Texture Show = ManagerRig.Pic("show");
    private static readonly Texture Match = ManagerRig.Pic("match");

    [Theory]
    [InlineData(1, "Level 01")]
    [InlineData(9, "Level 09")]
    [InlineData(10, "Level 10")]
    [InlineData(123, "Level 123")]
    public void LabelReadsAsWritten(int number, string expected) => Assert.Equal(expected, LevelManager.LevelLabel(number));

    [Theory]
    [InlineData(null, 1, false)]            // first run: default 1
    [InlineData(7, 7, false)]
    [InlineData(0, 1, true)]                // would index the catalogue at -1
    [InlineData(-5, 1, true)]
    [InlineData(int.MaxValue, LevelManager.MaxLevel, true)] // +1 would overflow
    public void StoredNumberIsReadAndClampedWithALogLine(int? stored, int expected, bool logged)
    {
        var prefs = new MemoryPreferenceStore();
        if (stored is int s) prefs.SetInt(NameCode.LevelNum, s);
        var (scene, level, textures) = ManagerRig.Build(prefs, new[] { ManagerRig.Entry(Show, Match, "Car_01") });
        Assert.Equal(expected, level.LevelNum);
        Assert.Equal(logged, scene.Log.Contains("outside 1.."));
        Assert.NotNull(textures.CurrentTex); // the catalogue woke after the level number and found a picture
    }

    [Fact]
    public void WithoutIsUsePreTheStoredNumberIsIgnored()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(NameCode.LevelNum, 7);
        var (_, level, _) = ManagerRig.Build(prefs, new[] { ManagerRig.Entry(Show, Match, "Car_01") }, isUsePre: false);
        Assert.Equal(1, level.LevelNum);
    }

    [Fact]
    public void TheLabelShowsTheNumberAtCreation()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(NameCode.LevelNum, 4);
        var scene = new Scene(1) { RethrowCallbackExceptions = true };
        GameContext.Begin(scene, prefs);
        var root = scene.CreateObject("FuncManager");
        root.SetActive(false);
        root.AddComponent<FuncManager>();
        var level = root.CreateChild("LevelManager").AddComponent<LevelManager>();
        var label = scene.CreateObject("Label").AddComponent<Text>();
        level.levelNumText = label;
        root.SetActive(true);
        Assert.Equal("Level 04", label.Content);
        Assert.NotNull(scene.Find("LevelParent"));
    }

    [Fact]
    public void StarsFollowTheThresholdsInOrder()
    {
        var message = new Scene(1).CreateObject("Level").AddComponent<LevelMessage>();
        message.threeStarNeedTime = 20;
        message.secondStarNeedTime = 40;
        Assert.Equal(new[] { 3, 3, 2, 2, 1 }, new[] { 0, 20, 21, 40, 41 }.Select(message.GetLevelStartLevel));
    }
}
