namespace DoodleDerby.Tests.EndToEnd;

/// <summary>
/// The ladder keeps asking for what the game teaches: holding never gets past the first rival,
/// tapping again with the upgrades a campaign pays for takes the title, and tapping at the right
/// moment goes at least as far as tapping at once.
/// </summary>
public class ChampionshipBalanceTests
{
    private static readonly int[] Seeds = [1, 2, 3, 4];

    private static Func<int, FightDriver> Player(string name) => ChampionshipRunner.Drivers.Single(d => d.Name == name).Make;

    [Fact]
    public void HoldingNeverGetsPastTheFirstRival()
    {
        foreach (var (speed, damage) in new[] { (1, 1), (5, 5) })
            Assert.All(ChampionshipRunner.Measure(Player("hold"), Seeds, speed, damage), r => Assert.Equal(1, r.RoundReached));
    }

    [Fact]
    public void TappingWithTheUpgradesBoughtTakesTheTitleAndWithoutThemStopsHalfWay()
    {
        var upgraded = ChampionshipRunner.Measure(Player("tap"), Seeds, 5, 5);
        Assert.True(upgraded.Count(r => r.Title) >= 3, $"titles at 5/5: {upgraded.Count(r => r.Title)} of {Seeds.Length}");
        var bare = ChampionshipRunner.Measure(Player("tap"), Seeds, 1, 1);
        Assert.All(bare, r => Assert.False(r.Title));
        Assert.InRange(ChampionshipRunner.MedianRound(bare), 3, 6);
    }

    [Fact]
    public void ATimedTapGoesFurtherThanAPlainOne()
    {
        var plain = ChampionshipRunner.Measure(Player("tap"), Seeds, 1, 1);
        var timed = ChampionshipRunner.Measure(Player("timed tap"), Seeds, 1, 1);
        Assert.True(timed.Sum(r => r.RoundReached) > plain.Sum(r => r.RoundReached),
            $"timed {string.Join(",", timed.Select(r => r.RoundReached))}, plain {string.Join(",", plain.Select(r => r.RoundReached))}");
    }
}
