/*
 * Measures fights at upgrade levels 1 to 5 with the other upgrade held at 1, then compares each
 * level with the one before, so changes to tables or fight rules can fail it.
 */
using System.Globalization;

namespace DoodleDerby.Tests.EndToEnd;

/// <summary>The shipped upgrade tables keep every step worth its coins for a player who presses again after every bump.</summary>
public class BalanceTests
{
    /// <summary>
    /// Fixed seeds give neighbouring levels the same starting conditions.
    /// </summary>
    private static readonly int[] Seeds = [1, 2, 3];

    [Theory]
    [InlineData("speed")]
    [InlineData("damage")]
    public void EveryUpgradeStepShortensThePressAgainPlayersFightsOrWinsItMore(string upgrade)
    {
        var make = BalanceReport.Drivers.Single(d => d.Name == "press again").Make;
        var cells = new List<BalanceCell>();
        for (int level = 1; level <= 5; level++)
        {
            var (speed, damage) = upgrade == "speed" ? (level, 1) : (1, level);
            cells.Add(BalanceReport.Measure("press again", make, Seeds, speed, damage));
        }
        for (int i = 1; i < cells.Count; i++)
        {
            var (a, b) = (cells[i - 1], cells[i]);
            // A higher win rate settles it; mean winning time decides just when the rates are
            // equal, and an exact tie in both fails.
            bool better = b.WinRate > a.WinRate || (b.WinRate == a.WinRate && b.MeanWinSeconds < a.MeanWinSeconds);
            Assert.True(better, string.Create(CultureInfo.InvariantCulture,
                $"{upgrade} level {i} to {i + 1}: wins {a.WinRate:P0} to {b.WinRate:P0}, fights {a.MeanWinSeconds:0.00} s to {b.MeanWinSeconds:0.00} s"));
        }
    }
}
