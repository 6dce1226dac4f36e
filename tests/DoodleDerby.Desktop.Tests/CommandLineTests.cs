namespace DoodleDerby.Desktop.Tests;

/// <summary>The command line, checked through the real executable; --help stops before any window opens.</summary>
public class CommandLineTests
{
    [Fact]
    public void HelpListsEveryOptionAndExitsCleanly()
    {
        var r = HostProcess.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--data-dir", "--width", "--height", "--fullscreen", "--seed", "--frames", "--screenshot", "--help" })
            Assert.Contains(option, r.StdOut);
    }

    [Theory]
    [InlineData("--width abc", "--width 'abc' is not a whole number; using 1280")]
    [InlineData("--height 12", "--height 12 is outside 450..16384; using 720")]
    [InlineData("--width 99999999999", "--width 99999999999 is outside 800..16384; using 1280")]
    [InlineData("--frames -5", "--frames -5 is outside")]
    [InlineData("--seed 1.5", "--seed '1.5' is not a whole number")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--data-dir --fullscreen", "--data-dir needs a value")]
    [InlineData("--turbo", "Unknown option '--turbo'")]
    public void BadValuesAreNamedAndNeverFatal(string args, string message)
    {
        var r = HostProcess.Run(args.Split(' ').Append("--help"));
        Assert.Equal(0, r.ExitCode);
        Assert.Contains(message, r.StdErr);
    }

    [Fact]
    public void WithoutADisplayTheHostSaysSoInsteadOfCrashing()
    {
        using var data = new TempFolder();
        var r = HostProcess.Run(
            new[] { "--frames", "5", "--data-dir", data.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("No display", r.StdErr);
    }
}
