using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit.Abstractions;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The pen under a real window manager: asked for the screen's own size, the window is fitted
/// smaller (room for the title bar), and a stroke must still land where the pointer drew it, then
/// and after F11. The fault was a scale raylib keeps from the moment the window opened.
/// </summary>
public class PenInWindowTests(ITestOutputHelper output)
{
    private const int StrokeLeft = 760, StrokeRight = 1000, MeasuredColumn = 880;

    /// <summary>A stroke from left to right at the window's row <paramref name="y"/>, then the pointer off the board.</summary>
    private static void Stroke(ManagedDisplay display, string window, int y)
    {
        var steps = string.Join(' ', Enumerable.Range(1, 6).Select(i =>
            $"mousemove --window {window} {StrokeLeft + (StrokeRight - StrokeLeft) * i / 6} {y} sleep 0.08"));
        Assert.Equal(0, display.Tool("xdotool", $"mousemove --window {window} {StrokeLeft} {y} mousedown 1 sleep 0.1 {steps} mouseup 1"));
        Assert.Equal(0, display.Tool("xdotool", $"mousemove --window {window} 120 300"));
    }

    /// <summary>The middle row of the paint's dark pixels in the measured column near <paramref name="y"/>, from the window's own picture; null while there are none.</summary>
    private static double? PaintedRow(ManagedDisplay display, string window, string path, int y)
    {
        if (display.Tool("import", $"-window {window} \"{path}\"") != 0) return null;
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        var rows = new List<int>();
        for (int row = Math.Max(0, y - 40); row < Math.Min(image.Height, y + 40); row++)
        {
            int i = (row * image.Width + MeasuredColumn) * 3;
            if (image.Data[i] < 90 && image.Data[i + 1] < 90 && image.Data[i + 2] < 90) rows.Add(row);
        }
        return rows.Count == 0 ? null : rows.Average();
    }

    private static double Painted(ManagedDisplay display, RunningHost game, string window, string path, int y)
    {
        double? row = null;
        Waiting.Until(() => (row = PaintedRow(display, window, path, y)) is not null, $"paint near row {y}", game);
        return row!.Value;
    }

    [SkippableFact]
    public void ThePenLandsUnderThePointerInAFittedWindowAndAfterF11()
    {
        ManagedDisplay.Require();
        using var display = new ManagedDisplay();
        using var data = new TempFolder();
        string shot = data.File("pen.png");
        double first = 0, second = 0;
        var r = HostProcess.Run(new[] { "--width", "1280", "--height", "720", "--seed", "1", "--data-dir", data.Path }, display.Environment,
            timeoutSeconds: 90, whileRunning: game =>
            {
                string window = display.GameWindow(game);
                game.WaitFor("Window settled at");
                Stroke(display, window, 240);
                first = Painted(display, game, window, shot, 240);

                int mark = game.Mark();
                Assert.Equal(0, display.Tool("xdotool", "key F11"));
                game.WaitFor("Fullscreen (F11 for a window).", mark);
                game.WaitFor("Window settled at 1280x720", mark);
                Stroke(display, window, 430);
                second = Painted(display, game, window, shot, 430);
                Assert.Equal(0, HostProcess.Tool("kill", $"-TERM {game.Id}"));
            });
        output.WriteLine(r.All);
        Assert.Equal(0, r.ExitCode);
        var size = Regex.Match(r.StdErr, @"Window settled at (\d+)x(\d+)");
        Assert.True(size.Success, "The window never settled.");
        var fitted = (Width: int.Parse(size.Groups[1].Value), Height: int.Parse(size.Groups[2].Value));
        // The case under test: the window manager gave less than the screen's height.
        Assert.True(fitted.Height < 720, $"The window was not fitted ({fitted.Width} x {fitted.Height}).");
        Assert.InRange(first, 240 - 3, 240 + 3);
        Assert.InRange(second, 430 - 3, 430 + 3);
    }
}
