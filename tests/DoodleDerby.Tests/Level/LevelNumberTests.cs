/*
 * Covers how the level number is labelled, loaded from the preference store and clamped, and how a
 * finishing time turns into stars. Tests of the stored number write it before building the game,
 * because the level manager reads it as it wakes. Most cases play the shipped scene, while the one
 * that turns isUsePre off builds a registry through ManagerRig.
 */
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
        // Null writes nothing, so the manager meets a missing key and not a stored zero.
        if (stored is int s) prefs.SetInt(NameCode.LevelNum, s);
        var h = new GameHarness(prefs: prefs);
        Assert.Equal(expected, h.Level.LevelNum);
        Assert.Equal(logged, h.Log.Contains("outside 1.."));
        // The clamp's line has to be declared, or the log check would report it as a problem.
        if (logged) h.ExpectLog("outside 1..");
        Assert.NotNull(h.Textures.CurrentTex); // the catalogue woke after the level number and found a picture
    }

    // The shipped scene always keeps the number, and the switch is read as the manager wakes, so
    // the other setting needs a registry built by hand.
    [Fact]
    public void WithoutIsUsePreTheStoredNumberIsIgnored()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(NameCode.LevelNum, 7);
        // The stored 7 is a valid level, so a result of 1 can only come from the switch and not
        // from clamping.
        var (_, level, _) = ManagerRig.Build(prefs, new[] { ManagerRig.Entry(Show, Match, "Car_01") }, isUsePre: false);
        Assert.Equal(1, level.LevelNum);
    }

    [Fact]
    public void TheLabelShowsTheNumberAtCreation()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(NameCode.LevelNum, 4);
        var h = new GameHarness(prefs: prefs);
        Assert.Equal("Level 04", h.Level.levelNumText!.Content);
        Assert.True(h.Level.levelNumText.GameObject.ActiveInHierarchy);
        Assert.NotNull(h.Scene.Find("LevelParent"));
    }

    [Fact]
    public void StarsFollowTheThresholdsInOrder()
    {
        var message = new Scene(1, LogCheck.NewLog()).CreateObject("Level").AddComponent<LevelMessage>();
        message.threeStarNeedTime = 20;
        message.secondStarNeedTime = 40;
        // Both limits are inclusive: 20 still earns three stars and 40 still earns two, while one
        // more drops a star.
        Assert.Equal(new[] { 3, 3, 2, 2, 1 }, new[] { 0, 20, 21, 40, 41 }.Select(message.GetLevelStartLevel));
    }
}
