using System.Diagnostics;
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

    /// <summary>
    /// The publish profile's folder runs on a machine without .NET: started with an empty
    /// environment (no dotnet on the PATH, no DOTNET_ROOT), it opens the game and draws.
    /// </summary>
    [SkippableFact]
    public void ThePublishedFolderRunsWithoutDotnet()
    {
        Needs.Display();
        Needs.Linux("the profile makes a linux-x64 folder");
        using var folder = new TempFolder();
        string output = folder.File("game");
        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(Repo(), "src", "DoodleDerby.Desktop"), "-p:PublishProfile=linux-x64", $"-p:PublishDir={output}/", "--nologo" })
            publish.ArgumentList.Add(a);
        using (var p = Process.Start(publish)!)
        {
            string log = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(240_000), "dotnet publish did not finish.");
            Assert.True(p.ExitCode == 0, log);
        }
        foreach (var shipped in new[] { "DoodleDerby.Desktop", "libraylib.so", "libhostfxr.so", "Assets/Fonts/DejaVuSans.ttf",
                     "packaging/doodle-derby.desktop", "packaging/doodle-derby.png", "packaging/install-desktop-entry.sh",
                     "DoodleDerby.Desktop.r2r.dll" })
            Assert.True(File.Exists(Path.Combine(output, shipped)), $"{shipped} is not in the published folder.");

        string shot = folder.File("shot.png");
        var run = new ProcessStartInfo(Path.Combine(output, "DoodleDerby.Desktop")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder.Path };
        foreach (var a in new[] { "--frames", "10", "--screenshot", shot, "--data-dir", folder.File("data") }) run.ArgumentList.Add(a);
        run.Environment.Clear();
        foreach (var keep in new[] { "DISPLAY", "XAUTHORITY", "LIBGL_ALWAYS_SOFTWARE" })
            if (Environment.GetEnvironmentVariable(keep) is { } v) run.Environment[keep] = v;
        run.Environment["PATH"] = "/usr/bin:/bin";
        run.Environment["HOME"] = folder.Path;
        using (var p = Process.Start(run)!)
        {
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "The published game did not finish.");
            Assert.True(p.ExitCode == 0, stdout + stderr.Result);
            Assert.Contains("frames: 10", stdout);
            // Ahead-of-time code the runtime cannot use is compiled again at start, silently: a
            // composite image it rejects, or one left out of the folder, shows as the JIT compiling
            // well over 800 methods by the first frame instead of a couple of hundred.
            var jitted = System.Text.RegularExpressions.Regex.Match(stdout, @"first-frame \d+ ms \d+ MB (\d+) jitted");
            Assert.True(jitted.Success, stdout);
            Assert.True(int.Parse(jitted.Groups[1].Value) < 500, $"The JIT compiled {jitted.Groups[1].Value} methods before the first frame.");
        }
        Assert.True(new FileInfo(shot).Length > 10_000, "The published game drew no picture.");
    }
}
