/*
 * Plays the real game in a window and judges it only by its screen, sending keys and mouse strokes
 * with xdotool and measuring screenshots. The callback given to HostProcess.Run does the driving
 * while the game runs, and it stores each measurement in locals of the test. The assertions on
 * those shares come after the run, once the numbers and the game's output have been logged. The
 * steps depend on each other: the menu must be closed again before the strokes are painted, and
 * each ink share is compared with the one before it.
 */
using StbImageSharp;
using Xunit.Abstractions;
using static DoodleDerby.Desktop.Tests.ScreenShots;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The pause menu and stroke undo in the real window, driven through the window system: Esc
/// opens the menu over a game that then stands still, Esc closes it and the game moves on, and
/// Ctrl+Z takes a stroke back off the board.
/// </summary>
public class MenuInWindowTests(ITestOutputHelper output)
{
    // Layout at the default 1280 x 720 window.
    private const int BoardX0 = 712, BoardX1 = 1080, BoardY0 = 150, BoardY1 = 510;

    /// <summary>Share of pixels in the box that differ between two shots.</summary>
    private static double Changed(ImageResult a, ImageResult b, int x0, int y0, int x1, int y1)
    {
        int changed = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Three bytes per pixel, row by row. The index uses the first shot's width for
                // both, so the two must be of equal size.
                int i = (y * a.Width + x) * 3;
                all++;
                // Differences are summed over the three channels: 8 in each gives 24 and still
                // counts as unchanged, 9 in each gives 27 and counts.
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 24) changed++;
            }
        return (double)changed / all;
    }

    private static void Xdo(string args) => Assert.Equal(0, HostProcess.Tool("xdotool", args));

    private static bool Ink(int r, int g, int b) => r < 80 && g < 80 && b < 90;

    [SkippableFact]
    public void EscFreezesTheGameUnderTheMenuAndCtrlZTakesBackAStroke()
    {
        Needs.Display();
        Needs.Tool("xdotool", "no key or click can be sent to the window");
        Needs.Tool("import", "the screen cannot be captured (ImageMagick; .ci/run installs it)");
        using var data = new TempFolder();
        string File(string name) => data.File(name + ".png");
        // Each value starts where its assertion fails, so a measurement that was never taken
        // cannot pass as a good one.
        double resumeGreen = 0, columnLit = 0, columnDimmed = 1, stillWhileOpen = 1, movingAfter = 0, inkOne = 0, inkTwo = 0, inkUndone = 1;
        var r = HostProcess.Run(new[] { "--frames", "7200", "--seed", "42", "--width", "1280", "--height", "720", "--data-dir", data.Path },
            timeoutSeconds: 120, whileRunning: process =>
            {
                Thread.Sleep(3500);
                // Moving the window to 0,0 makes screen coordinates equal window coordinates,
                // which the fixed boxes and mouse positions below rely on.
                HostProcess.Tool("xdotool", $"search --sync --pid {process.Id} --name \"^Doodle Derby$\" windowfocus --sync %1 windowmove %1 0 0");
                Thread.Sleep(1500); // the tutorial's finger is tracing its stroke over the board by now
                var before = Shot(File("0-playing"));
                columnLit = Share(before, 1176, 200, 1256, 590, (rr, g, b) => rr > 230 && g > 230 && b > 230);

                Xdo("key Escape");
                Thread.Sleep(600);
                var open = Shot(File("1-menu"));
                Thread.Sleep(1200);
                var later = Shot(File("2-menu-later"));
                resumeGreen = Share(open, 420, 130, 860, 190, (rr, g, b) => g > 170 && rr < 120 && b < 150);
                columnDimmed = Share(open, 1176, 200, 1256, 590, (rr, g, b) => rr > 230 && g > 230 && b > 230);
                // Right of the card the board and the finger hint show through the backdrop.
                stillWhileOpen = Changed(open, later, 930, 140, 1090, 520);

                Xdo("key Escape");
                Thread.Sleep(400);
                var closedA = Shot(File("3-closed"));
                Thread.Sleep(900);
                var closedB = Shot(File("4-closed-later"));
                // The counterpart to the still check: it shows that this part of the screen does
                // move when no menu is open, without which a still picture would prove nothing.
                movingAfter = Changed(closedA, closedB, 700, 140, 1090, 520);

                Xdo("mousemove 760 300 mousedown 1 mousemove 820 320 sleep 0.05 mousemove 900 300 sleep 0.05 mousemove 1000 320 sleep 0.05 mouseup 1");
                Thread.Sleep(300);
                inkOne = Share(Shot(File("5-one-stroke")), BoardX0, BoardY0, BoardX1, BoardY1, Ink);
                // The same stroke 140 pixels lower, clear of the first, so the ink should roughly
                // double.
                Xdo("mousemove 760 440 mousedown 1 mousemove 820 460 sleep 0.05 mousemove 900 440 sleep 0.05 mousemove 1000 460 sleep 0.05 mouseup 1");
                Thread.Sleep(300);
                inkTwo = Share(Shot(File("6-two-strokes")), BoardX0, BoardY0, BoardX1, BoardY1, Ink);
                // Ctrl goes down before z and comes up after it, so z is pressed and released with
                // Ctrl held.
                Xdo("keydown ctrl sleep 0.05 keydown z sleep 0.1 keyup z sleep 0.05 keyup ctrl");
                Thread.Sleep(400);
                inkUndone = Share(Shot(File("7-undone")), BoardX0, BoardY0, BoardX1, BoardY1, Ink);
                HostProcess.Tool("kill", $"-TERM {process.Id}");
            });
        output.WriteLine($"resume {resumeGreen:P0}, column lit {columnLit:P0} dimmed {columnDimmed:P0}, changed while open {stillWhileOpen:P2}, " +
            $"after {movingAfter:P2}, ink {inkOne:P1} {inkTwo:P1} undone {inkUndone:P1}");
        output.WriteLine(r.All);
        Assert.True(resumeGreen > 0.6, "Esc did not bring up the menu's Resume button");
        Assert.True(columnLit > 0.3 && columnDimmed < 0.05, "the game behind the menu is not dimmed");
        // The box is 160 by 380, 60800 pixels, so at most 121 may differ.
        Assert.True(stillWhileOpen < 0.002, "the game went on moving under the open menu");
        Assert.True(movingAfter > 0.002, "the game did not move on after Esc closed the menu");
        Assert.True(inkOne > 0.005 && inkTwo > inkOne * 1.5, "the strokes did not reach the board");
        // With 2% ink after one stroke, the second must bring it above 3%, and undoing must land
        // between 1.7% and 2.3%. An undo that does nothing fails, and so does one that clears both
        // strokes.
        Assert.True(Math.Abs(inkUndone - inkOne) < inkOne * 0.15, "Ctrl+Z did not take back exactly the second stroke");
    }
}
