using DoodleDerby.Content;
using StbImageSharp;
using StbImageWriteSharp;

namespace DoodleDerby.Desktop.Tests;

/// <summary>What ships beside the game for the desktop: its icon file and its launcher entry.</summary>
public class PackagingTests
{
    private const int IconSize = 256;

    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    private static string IconFile => Path.Combine(Repo(), "packaging", "doodle-derby.png");

    /// <summary>
    /// The launcher's icon file is the picture the game draws for its window, never a copy that
    /// drifted. DD_WRITE_ICON=1 rewrites the file from the drawing code after a change to it.
    /// </summary>
    [Fact]
    public void TheShippedIconFileIsTheGamesOwnDrawing()
    {
        byte[] drawn = GameIcon.Rgba(IconSize);
        if (Environment.GetEnvironmentVariable("DD_WRITE_ICON") == "1")
        {
            using var stream = File.Create(IconFile);
            new ImageWriter().WritePng(drawn, IconSize, IconSize, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        }
        Assert.True(File.Exists(IconFile), $"No icon file at {IconFile}.");
        var shipped = ImageResult.FromMemory(File.ReadAllBytes(IconFile), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((IconSize, IconSize), (shipped.Width, shipped.Height));
        int differing = 0;
        for (int i = 0; i < drawn.Length; i++)
            if (Math.Abs(drawn[i] - shipped.Data[i]) > 2) differing++;
        Assert.True(differing == 0, $"{differing} channel values differ: regenerate with DD_WRITE_ICON=1.");

        // A real picture: transparent corners around an opaque tile of several colours.
        Assert.Equal(0, shipped.Data[3]);
        Assert.Equal(255, shipped.Data[(IconSize / 2 * IconSize + IconSize / 2) * 4 + 3]);
        var colours = new HashSet<int>();
        for (int i = 0; i < shipped.Data.Length; i += 4)
            if (shipped.Data[i + 3] == 255) colours.Add(shipped.Data[i] << 16 | shipped.Data[i + 1] << 8 | shipped.Data[i + 2]);
        Assert.True(colours.Count > 50, $"Only {colours.Count} colours in the icon.");
    }

    [Fact]
    public void TheDesktopEntryNamesTheGameItsIconAndItsProgram()
    {
        var lines = File.ReadAllLines(Path.Combine(Repo(), "packaging", "doodle-derby.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        var entries = lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", entries["Type"]);
        Assert.Equal("Doodle Derby", entries["Name"]);
        Assert.Equal("doodle-derby", entries["Icon"]);
        Assert.StartsWith("DoodleDerby.Desktop", entries["Exec"]);
        Assert.EndsWith(";", entries["Categories"]);
    }
}
