using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests;

public sealed class DemoPilotTests
{
    // Several seeds: each plays its own upgrades and fights, and every one must get through
    // painting, fighting and the result card by itself, level after level.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void TheDemoPlaysLevelAfterLevelByItself(int seed)
    {
        var h = new GameHarness(seed, demo: true);
        var pilot = h.Game.Pilot!;
        int startLevel = h.Level.LevelNum;

        // The fourth board is painted once the third result has been settled and the level set up.
        bool played = h.StepUntil(() => pilot.Paintings >= 4, 240f);

        Assert.True(played, $"the demo painted {pilot.Paintings} boards in four minutes of game time");
        Assert.Equal(3, pilot.Wins + pilot.Losses);
        // Every win it collected moved the level on and paid into the wallet.
        Assert.Equal(startLevel + pilot.Wins, h.Prefs.GetInt(NameCode.LevelNum, 1));
        if (pilot.Wins > 0) Assert.True(h.Wallet.coin > 0);
        Assert.DoesNotContain(h.Log.Lines, l => l.Level != LogLevel.Info);
    }

    // From two starting levels, so most of the catalogue's pictures are painted.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void TheDemoPaintsAsACarefulPlayerDoesAndEarnsStars(int startLevel)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(NameCode.LevelNum, startLevel);
        var h = new GameHarness(11, prefs: prefs, demo: true);
        var pilot = h.Game.Pilot!;
        h.StepUntil(() => pilot.Paintings >= 6, 480f);
        // Every painting taken into a fight is an album page, with its stars.
        var pages = h.Get<DoodleDerby.Album.DoodleAlbum>().Entries;
        Assert.True(pages.Count >= 5, $"the demo fought {pages.Count} times");
        Assert.All(pages, p => Assert.Equal(p.Model, p.Matched));
        int starred = pages.Count(p => p.Stars >= 2);
        Assert.True(starred >= pages.Count - 1, $"stars of the demo's paintings: {string.Join(", ", pages.Select(p => $"{p.Model} {p.Stars}"))}");
    }

    [Fact]
    public void OnceTheChampionshipIsOpenTheDemoPlaysOneRoundBetweenLevelsAndGoesBackToTheCampaign()
    {
        const int start = DoodleDerby.Championship.ChampionshipProgress.UnlockLevel;
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(NameCode.LevelNum, start);
        var h = new GameHarness(9, prefs: prefs, demo: true);
        var pilot = h.Game.Pilot!;
        var flow = h.Get<DoodleDerby.Championship.ChampionshipFlow>();
        var album = h.Get<DoodleDerby.Album.DoodleAlbum>();

        Assert.True(h.StepUntil(() => pilot.Rounds == 1 && !flow.IsActive, 180f), $"the demo played {pilot.Rounds} rounds in three minutes");
        // The round came after the campaign's level was won, and only the one round was fought.
        Assert.Equal(1, pilot.Wins);
        var pages = album.Entries;
        Assert.Equal((1, DoodleDerby.Championship.ChampionshipRoster.Rivals[0].Name, start + 1), (pages[0].Round, pages[0].Rival, pages[0].Level));
        Assert.All(pages.Skip(1), p => Assert.Null(p.Round));
        Assert.Equal(start + 1, h.Prefs.GetInt(NameCode.LevelNum, 0));

        // Back on the campaign it paints and fights level after level; the next round waits for three more wins.
        int painted = pilot.Paintings;
        Assert.True(h.StepUntil(() => pilot.Paintings >= painted + 3, 240f), $"the demo painted {pilot.Paintings - painted} campaign boards after its round");
        Assert.True(pilot.Wins - 1 < 3);
        Assert.Equal(1, pilot.Rounds);
        Assert.Null(album.Entries[0].Round);
        Assert.DoesNotContain(h.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void PressingAgainAfterBumpsWinsMostFights()
    {
        var h = new GameHarness(3, demo: true);
        var pilot = h.Game.Pilot!;
        int startLevel = h.Level.LevelNum;
        // The fights must have been played: a pilot that never touched the game would otherwise
        // "win" as many as it lost, none of each.
        Assert.True(h.StepUntil(() => pilot.Wins + pilot.Losses >= 4, 360f), $"the demo finished {pilot.Wins + pilot.Losses} fights in six minutes");
        Assert.True(pilot.Wins >= pilot.Losses, $"won {pilot.Wins}, lost {pilot.Losses}");
        // The game's own books agree with the pilot's: every win moves the level on, the last one
        // once its card has been collected.
        int won = pilot.Wins;
        Assert.True(h.StepUntil(() => h.Prefs.GetInt(NameCode.LevelNum, 1) == startLevel + won, 10f),
            $"won {won} from level {startLevel} but the game stands at level {h.Prefs.GetInt(NameCode.LevelNum, 1)}");
    }

    // The desktop host runs the scene's first update on its build thread, ahead of the first frame.
    // That must not show in play: the same seed and frames after it paint the very same board,
    // where a frame of the pilot's (or of time) taken early would put the strokes elsewhere.
    [Fact]
    public void StartingTheSceneAheadOfTheFirstFrameChangesNothingInPlay()
    {
        var ahead = new GameHarness(5, demo: true);
        var plain = new GameHarness(5, demo: true);

        ahead.Game.StartScene();
        Assert.Equal(0.0, ahead.Scene.Clock.TimeAsDouble);
        bool painting = false;
        for (int frame = 1; frame <= 120; frame++)
        {
            ahead.Step();
            plain.Step();
            Assert.Equal(plain.Scene.Clock.TimeAsDouble, ahead.Scene.Clock.TimeAsDouble);
            var painted = ahead.Paint.RawData;
            Assert.True(painted.SequenceEqual(plain.Paint.RawData), $"the board started ahead differs from the other at frame {frame}");
            painting |= painted.IndexOfAnyExcept(painted[0]) >= 0;
        }
        Assert.True(painting, "the pilot had painted nothing to compare in two seconds");
    }

    [Fact]
    public void WithoutTheDemoNothingFeedsInput()
    {
        var h = new GameHarness(1);
        Assert.Null(h.Game.Pilot);
        h.StepSeconds(5f);
        Assert.Equal(DoodleDerby.Level.GameState.Ready, h.Player.gameState);
    }
}
