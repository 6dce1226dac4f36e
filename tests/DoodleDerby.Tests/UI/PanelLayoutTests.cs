/*
 * Plays a fight to a win or a loss at several screen sizes and measures where the result card ends
 * up. Shapes supplies the sizes and outcomes, the test drives a harness through start, driving and
 * decision, and Overlap compares the screen rectangles once the opening animation has run out.
 */
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.UI;

/// <summary>The result panels open where they hide nothing the player still reads: the banner and the stopped timer.</summary>
public class PanelLayoutTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: with a
    /// spanning 0 to 10 and b starting at 10, the test 10 &lt; 10 fails.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public static TheoryData<int, int, bool> Shapes()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (w, h) in new[] { (1280, 720), (1280, 800), (1024, 768), (2560, 1080) }) // 16:9, 16:10, 4:3, 21:9
            foreach (bool win in new[] { true, false })
                data.Add(w, h, win);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheResultCardClearsTheBannerAndTheTimerAndStaysOnScreen(int width, int height, bool win)
    {
        var h = new GameHarness(width: width, height: height);
        h.StartFight();
        h.TickUntilDriving();
        h.DecideFight(playerWins: win);
        h.StepSeconds(1f); // past every opening tween

        Component panel = win ? h.Panels.WinPanel : h.Panels.FailPanel;
        var card = panel.GameObject.Find("Card")!.GetComponent<RectTransform>()!.ScreenRect;
        var timer = h.Panels.Timer.GetComponent<RectTransform>()!.ScreenRect;
        var banner = h.Scene.Find("UIRoot")!.FindDeep("LevelBanner")!.GetComponent<RectTransform>()!.ScreenRect;
        // A collapsed timer could clear the card without proving anything, so its size is checked
        // first.
        Assert.True(timer.Width > 10f && timer.Height > 10f, $"the timer is not showing ({timer})");
        Assert.False(Overlap(card, timer), $"the card {card} covers the timer {timer} at {width} x {height}");
        Assert.False(Overlap(card, banner), $"the card {card} covers the banner {banner} at {width} x {height}");
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Width <= width && card.Y + card.Height <= height,
            $"the card {card} leaves the {width} x {height} screen");
        Assert.Equal(0, h.Log.ErrorCount);
    }
}
