namespace DoodleDerby.Desktop.Tests;

/// <summary>The command line, checked through the real executable; none of these gets as far as a window.</summary>
public class CommandLineTests
{
    [Fact]
    public void HelpListsEveryOptionAndExitsCleanly()
    {
        var r = HostProcess.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--data-dir", "--width", "--height", "--fullscreen", "--windowed", "--seed", "--frames", "--screenshot", "--help" })
            Assert.Contains(option, r.StdOut);
        Assert.Equal("", r.StdErr.Trim());
    }

    /// <summary>A typo must not start a game at some other size: the usage is printed and the status is 2.</summary>
    [Theory]
    [InlineData("--width abc", "--width 'abc' is not a whole number.")]
    [InlineData("--height 12", "--height 12 is outside 450..16384.")]
    [InlineData("--width 99999999999", "--width 99999999999 is outside 800..16384.")]
    [InlineData("--frames -5", "--frames -5 is outside 1..")]
    [InlineData("--seed 1.5", "--seed '1.5' is not a whole number.")]
    [InlineData("--seed", "--seed needs a value.")]
    [InlineData("--data-dir --fullscreen", "--data-dir needs a value.")]
    [InlineData("--turbo", "Unknown option '--turbo'.")]
    [InlineData("--fullscreen --windowed", "--fullscreen and --windowed cannot both be given.")]
    // --help does not hide a mistake next to it
    [InlineData("--help --width 1e3", "--width '1e3' is not a whole number.")]
    public void UnknownOptionsAndBadValuesPrintTheUsageAndExitWithStatusTwo(string args, string message)
    {
        using var data = new TempFolder();
        var r = HostProcess.Run(args.Split(' ').Concat(new[] { "--data-dir", data.Path }));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.StdErr);
        Assert.Contains("Usage: DoodleDerby.Desktop [options]", r.StdErr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(data.Path));
    }

    /// <summary>
    /// No display, or one named that nobody serves: a clear line and status 3, never raylib's
    /// crash. A Wayland session's name alone is no display either: the window opens through X11.
    /// </summary>
    [Theory]
    [InlineData(null, null, "set DISPLAY")]
    [InlineData(":987", null, "DISPLAY=:987 does not answer")]
    [InlineData(null, "wayland-0", "only WAYLAND_DISPLAY is set")]
    [InlineData(":987", "wayland-0", "DISPLAY=:987 does not answer")]
    public void WithoutADisplayTheHostSaysSoInsteadOfCrashing(string? display, string? wayland, string message)
    {
        using var data = new TempFolder();
        var r = HostProcess.Run(
            new[] { "--frames", "5", "--data-dir", data.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("No display", r.StdErr);
        Assert.Contains(message, r.StdErr);
    }
}
