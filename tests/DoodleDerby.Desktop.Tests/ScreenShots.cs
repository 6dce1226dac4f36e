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
