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
                int i = (y * a.Width + x) * 3;
                all++;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 24) changed++;
            }
        return (double)changed / all;
    }

    private static void Xdo(string args) => Assert.Equal(0, HostProcess.Tool("xdotool", args));

    private static bool Ink(int r, int g, int b) => r < 80 && g < 80 && b < 90;

    private static ImageResult Decode(string path) => ImageResult.FromMemory(System.IO.File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    [SkippableFact]
    public void EscFreezesTheGameUnderTheMenuAndCtrlZTakesBackAStroke()
    {
        Needs.Display();
        Needs.Tool("xdotool", "no key or click can be sent to the window");
        Needs.Tool("import", "the screen cannot be captured (ImageMagick; .ci/run installs it)");
        using var data = new TempFolder();
        string File(string name) => data.File(name + ".png");
        double resumeGreen = 0, columnLit = 0, columnDimmed = 1, stillWhileOpen = 1, movingAfter = 0, inkOne = 0, inkTwo = 0, inkUndone = 1;
        var r = HostProcess.Run(new[] { "--frames", "7200", "--seed", "42", "--width", "1280", "--height", "720", "--data-dir", data.Path },
            timeoutSeconds: 120, whileRunning: process =>
            {
                string window = process.Window();
                Xdo($"windowmove {window} 0 0");
                process.Focus(window);
                // The tutorial's finger traces its stroke over the board while the palette is up.
                columnLit = Until(File("0-playing"), shot => Share(shot, 1176, 200, 1256, 590, (rr, g, b) => rr > 230 && g > 230 && b > 230),
                    v => v > 0.3, process);

                Xdo("key Escape");
                resumeGreen = Until(File("1-menu"), shot => Share(shot, 420, 130, 860, 190, (rr, g, b) => g > 170 && rr < 120 && b < 150), v => v > 0.6, process);
                var open = Decode(File("1-menu"));
                columnDimmed = Share(open, 1176, 200, 1256, 590, (rr, g, b) => rr > 230 && g > 230 && b > 230);
                // Right of the card the board and the finger hint show through the backdrop: over
                // a stretch of time with the menu up, nothing there may change.
                Thread.Sleep(1200);
                var later = Shot(File("2-menu-later"));
                stillWhileOpen = Changed(open, later, 930, 140, 1090, 520);

                Xdo("key Escape");
                Until(File("3-closed"), shot => Share(shot, 420, 130, 860, 190, (rr, g, b) => g > 170 && rr < 120 && b < 150), v => v < 0.1, process);
                var closedA = Decode(File("3-closed"));
                movingAfter = Until(File("4-closed-later"), shot => Changed(closedA, shot, 700, 140, 1090, 520), v => v > 0.002, process);

                // Each stroke and the undo sent once (a second undo would take the first stroke too);
                // their ink is looked at until it shows and stops growing.
                Xdo("mousemove 760 300 mousedown 1 mousemove 820 320 sleep 0.05 mousemove 900 300 sleep 0.05 mousemove 1000 320 sleep 0.05 mouseup 1");
                inkOne = Settled(File("5-one-stroke"), shot => Share(shot, BoardX0, BoardY0, BoardX1, BoardY1, Ink), v => v > 0.005, process);
                Xdo("mousemove 760 440 mousedown 1 mousemove 820 460 sleep 0.05 mousemove 900 440 sleep 0.05 mousemove 1000 460 sleep 0.05 mouseup 1");
                double one = inkOne;
                inkTwo = Settled(File("6-two-strokes"), shot => Share(shot, BoardX0, BoardY0, BoardX1, BoardY1, Ink), v => v > one * 1.5, process);
                Xdo("keydown ctrl sleep 0.05 keydown z sleep 0.1 keyup z sleep 0.05 keyup ctrl");
                inkUndone = Settled(File("7-undone"), shot => Share(shot, BoardX0, BoardY0, BoardX1, BoardY1, Ink), v => Math.Abs(v - one) < one * 0.15, process);
                HostProcess.Tool("kill", $"-TERM {process.Id}");
            });
        output.WriteLine($"resume {resumeGreen:P0}, column lit {columnLit:P0} dimmed {columnDimmed:P0}, changed while open {stillWhileOpen:P2}, " +
            $"after {movingAfter:P2}, ink {inkOne:P1} {inkTwo:P1} undone {inkUndone:P1}");
        output.WriteLine(r.All);
        Assert.True(resumeGreen > 0.6, "Esc did not bring up the menu's Resume button");
        Assert.True(columnLit > 0.3 && columnDimmed < 0.05, "the game behind the menu is not dimmed");
        Assert.True(stillWhileOpen < 0.002, "the game went on moving under the open menu");
        Assert.True(movingAfter > 0.002, "the game did not move on after Esc closed the menu");
        Assert.True(inkOne > 0.005 && inkTwo > inkOne * 1.5, "the strokes did not reach the board");
        Assert.True(Math.Abs(inkUndone - inkOne) < inkOne * 0.15, "Ctrl+Z did not take back exactly the second stroke");
    }
}
