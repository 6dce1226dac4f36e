/*
 * Plays one fight with both carriers being hit and checks after each step that the bar on each
 * name tag agrees with its carrier's part count. The lit studs are counted in two ways, by the
 * bar's own Lit and by stud colour, so a counter that moves without a repaint fails too. The
 * player's carrier is then started a second time to see its bar full again.
 */
using DoodleDerby.Fight;

namespace DoodleDerby.Tests.Fight;

/// <summary>The parts read-out on the name tags: a stud per part, emptied with the part.</summary>
public class PartsBarTests
{
    private static PartsBar BarOf(Carrier c) => c.GetComponentInChildren<PartsBar>(includeInactive: true)!;

    /// <summary>
    /// Any colour other than the bar's exact empty colour counts as lit, so a stud caught halfway
    /// through a fade would still be counted.
    /// </summary>
    private static int LitSegments(PartsBar bar) => bar.segments.Count(s => s.Color != bar.emptyColor);

    [Fact]
    public void EachTagsBarLosesAStepPerPartLostAndIsWholeAgainForTheNextFight()
    {
        var h = FightRunner.NewGame(seed: 5);
        var player = h.StartFight();
        h.TickUntilDriving();
        var ai = h.Fight.AI!;
        var carriers = new Carrier[] { player, ai };
        foreach (var c in carriers)
        {
            Assert.Equal(c.Drop!.PartCount, BarOf(c).SegmentCount);
            Assert.Equal(BarOf(c).SegmentCount, LitSegments(BarOf(c)));
        }

        var driver = new PressAgainDriver();
        driver.Begin(h);
        var before = carriers.Select(c => c.Drop!.PartCount).ToArray();
        // Counts the steps in which parts went, not the parts: falling from 8 to 5 in one step
        // adds one.
        var drops = new int[2];
        float end = h.Scene.Clock.Time + 40f;
        while (!h.Fight.IsDecided && h.Scene.Clock.Time < end)
        {
            driver.Frame(h);
            h.Step();
            for (int i = 0; i < 2; i++)
            {
                int parts = carriers[i].Drop!.PartCount;
                if (parts < before[i]) drops[i]++;
                before[i] = parts;
                var bar = BarOf(carriers[i]);
                Assert.Equal(parts, bar.Lit);
                Assert.Equal(parts, LitSegments(bar));
                // A count of parts, not a health gauge: what is left keeps its colour to the last one.
                Assert.All(bar.segments.Take(parts), stud => Assert.Equal(bar.fullColor, stud.Color));
            }
        }
        h.Release();
        Assert.True(drops[0] >= 1 && drops[1] >= 1, $"contacts took parts {drops[0]} and {drops[1]} time(s)");
        // Multiplying avoids integer division: of 10 studs, 2 left passes (8 <= 10) and 3 left
        // does not (12 > 10).
        Assert.True(carriers.Any(c => c.Drop!.PartCount * 4 <= BarOf(c).SegmentCount), "no bar came down to a quarter, where a gauge would turn red");

        // The same pooled copy comes back whole, and so does its bar.
        h.TickUntil(() => h.Panels.WinPanel.GameObject.ActiveSelf || h.Panels.FailPanel.GameObject.ActiveSelf, 6f, "a result panel");
        if (h.Panels.FailPanel.GameObject.ActiveSelf) h.Click(h.Panels.FailRestartButton);
        else h.Click(h.Panels.CollectButton);
        h.TickUntil(() => h.Board.Panel.GameObject.ActiveInHierarchy && !h.Board.Panel.IsFightStarted, 10f, "the painting phase");
        // Asking for the same carrier by name is what lets the identity check below hold.
        var again = h.StartFight(player.GameObject.Name);
        h.Step(2);
        Assert.Same(player, again);
        Assert.Equal(BarOf(again).SegmentCount, BarOf(again).Lit);
        Assert.Equal(BarOf(again).SegmentCount, LitSegments(BarOf(again)));
        Assert.DoesNotContain(h.Log.Lines, l => l.Level != DoodleDerby.Platform.LogLevel.Info);
    }
}
