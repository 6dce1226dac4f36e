using StbImageSharp;
using Xunit.Abstractions;
using static DoodleDerby.Desktop.Tests.ScreenShots;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// A whole level in the real window, driven from outside through the window system as a player
/// would: a stroke on the paint board, FIGHT!, Go! held in bursts until a result panel shows. Each
/// step's screenshot is checked for what must be on screen then.
/// </summary>
public class LevelInWindowTests(ITestOutputHelper output)
{
    // Layout at the default 1280 x 720 window.
    private const int BoardX0 = 712, BoardX1 = 1080, BoardY0 = 150, BoardY1 = 510;

    private static void Mouse(string args) => Assert.Equal(0, HostProcess.Tool("xdotool", args));

    [SkippableFact]
    public void PaintFightAndReachAResultPanelWithTheMouse()
    {
        Needs.Display();
        Needs.Tool("xdotool", "the mouse cannot be driven from outside");
        Needs.Tool("import", "the screen cannot be captured (ImageMagick; .ci/run installs it)");
        using var data = new TempFolder();
        string Step(string name) => data.File(name + ".png");
        double boardWhite = 0, inked = 0, boardAfterFight = 1, driveGreen = 0, panel = 0;
        var r = HostProcess.Run(new[] { "--frames", "7200", "--seed", "42", "--width", "1280", "--height", "720", "--data-dir", data.Path },
            timeoutSeconds: 150, whileRunning: process =>
            {
                Thread.Sleep(3500);
                HostProcess.Tool("xdotool", $"search --sync --pid {process.Id} --name \"^Doodle Derby$\" windowfocus --sync %1 windowmove %1 0 0");
                Thread.Sleep(300);
                var painting = Shot(Step("1-painting"));
                boardWhite = Share(painting, BoardX0, BoardY0, BoardX1, BoardY1, (rr, g, b) => rr > 230 && g > 230 && b > 230);

                // Two wheels and a frame, roughly, as a first-time player would copy the bicycle.
                Mouse("mousemove 760 400 mousedown 1");
                for (int a = 0; a <= 360; a += 20)
                    Mouse($"mousemove {(int)(800 + 55 * Math.Cos(a * Math.PI / 180))} {(int)(400 + 55 * Math.Sin(a * Math.PI / 180))} sleep 0.02");
                Mouse("mouseup 1");
                Mouse("mousemove 1040 400 mousedown 1");
                for (int a = 0; a <= 360; a += 20)
                    Mouse($"mousemove {(int)(985 + 55 * Math.Cos(a * Math.PI / 180))} {(int)(400 + 55 * Math.Sin(a * Math.PI / 180))} sleep 0.02");
                Mouse("mouseup 1");
                Mouse("mousemove 800 400 mousedown 1 mousemove 860 300 sleep 0.05 mousemove 960 300 sleep 0.05 mousemove 985 400 sleep 0.05 mouseup 1");
                Thread.Sleep(500);
                inked = Share(Shot(Step("2-painted")), BoardX0, BoardY0, BoardX1, BoardY1, (rr, g, b) => rr < 80 && g < 80 && b < 90);

                Mouse("mousemove 640 635 mousedown 1 sleep 0.15 mouseup 1");
                Thread.Sleep(3500);
                var fight = Shot(Step("3-fight"));
                boardAfterFight = Share(fight, BoardX0, BoardY0, BoardX1, BoardY1, (rr, g, b) => rr > 230 && g > 230 && b > 230);
                driveGreen = Share(fight, 1080, 520, 1220, 660, (rr, g, b) => g > 150 && rr < 120 && b < 140);

                for (int burst = 0; burst < 25 && panel < 0.3; burst++)
                {
                    Mouse("mousemove 1150 590 mousedown 1 sleep 1.2 mouseup 1 sleep 0.4");
                    var now = Shot(Step($"4-burst{burst}"));
                    panel = Share(now, 440, 180, 840, 540, (rr, g, b) => rr > 225 && g > 225 && b > 225);
                }
                Thread.Sleep(3000); // the closing sequence ends on its panel
                panel = Math.Max(panel, Share(Shot(Step("5-result")), 440, 180, 840, 540, (rr, g, b) => rr > 225 && g > 225 && b > 225));
                HostProcess.Tool("kill", $"-TERM {process.Id}");
            });
        output.WriteLine($"board white {boardWhite:P0}, inked {inked:P1}, board after fight {boardAfterFight:P0}, drive button {driveGreen:P0}, result panel {panel:P0}");
        output.WriteLine(r.All);
        Assert.True(boardWhite > 0.8, "the paint board is not on screen in the painting phase");
        Assert.True(inked > 0.01, "the stroke did not reach the paint board");
        Assert.True(boardAfterFight < 0.3, "the board did not give way to the fight");
        Assert.True(driveGreen > 0.3, "the Go! button is not on screen in the fight");
        Assert.True(panel > 0.3, "no result panel after holding Go!"); // the panel's light fill around its stars and buttons
    }
}
