using StbImageSharp;

namespace DoodleDerby.Desktop.Tests;

/// <summary>What the window tests that drive the game from outside read off the screen.</summary>
internal static class ScreenShots
{
    /// <summary>The whole virtual screen now, written to <paramref name="path"/> and read back.</summary>
    public static ImageResult Shot(string path)
    {
        Assert.Equal(0, HostProcess.Tool("import", $"-window root \"{path}\""));
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    /// <summary>
    /// Takes shots into <paramref name="path"/> until <paramref name="measure"/> of one passes
    /// <paramref name="ok"/>, or the time runs out (a busy machine draws late, not never), and
    /// gives the last measure: the caller's assertion then says what was missing.
    /// </summary>
    public static double Until(string path, Func<ImageResult, double> measure, Func<double, bool> ok, RunningHost game, int timeoutSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            double value = measure(Shot(path));
            if (ok(value) || game.HasExited || clock.Elapsed.TotalSeconds > timeoutSeconds) return value;
            Thread.Sleep(200);
        }
    }

    /// <summary>
    /// As <see cref="Until"/>, but waits on until two shots in a row measure the same: a stroke
    /// still being laid down passes a threshold before it is whole, and a slow machine can be
    /// caught between its first segment and its last.
    /// </summary>
    public static double Settled(string path, Func<ImageResult, double> measure, Func<double, bool> ok, RunningHost game, int timeoutSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double previous = double.NaN;
        while (true)
        {
            double value = measure(Shot(path));
            if ((ok(value) && value == previous) || game.HasExited || clock.Elapsed.TotalSeconds > timeoutSeconds) return value;
            previous = value;
            Thread.Sleep(200);
        }
    }

    /// <summary>Share of the pixels in the box whose colour <paramref name="keep"/> accepts.</summary>
    public static double Share(ImageResult image, int x0, int y0, int x1, int y1, Func<int, int, int, bool> keep)
    {
        int hits = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                all++;
                if (keep(image.Data[i], image.Data[i + 1], image.Data[i + 2])) hits++;
            }
        return (double)hits / all;
    }
}
