namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The benchmark program on a machine without a display: the window benchmarks would take the run
/// down with them (raylib aborts the process), so they are named and left out, and asked for by
/// name they make the run fail instead of reporting nothing as a success.
/// </summary>
public class BenchmarkCommandTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private static string BenchAssembly
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string repo = Path.GetFullPath(Path.Combine(here.FullName, "..", "..", "..", "..", ".."));
            return Path.Combine(repo, "bench", "DoodleDerby.Benchmarks", "bin", here.Parent!.Name, here.Name, "DoodleDerby.Benchmarks.dll");
        }
    }

    [Theory]
    // arguments, exit status, benchmarks listed (| between), benchmarks that must not be
    [InlineData("--list flat", 0, "SceneFrameBenchmark.TickingFrame|FightScoringBenchmark.Literal_Fight", "HostFrameBenchmark")]
    [InlineData("--list flat --filter *", 0, "SceneFrameBenchmark.IdleFrame", "HostFrameBenchmark")]
    [InlineData("--list flat --filter *HostFrame*", 3, "", "HostFrameBenchmark.HostFrame")]
    [InlineData("--list flat --filter *HostFrame* *SceneFrame*", 3, "SceneFrameBenchmark.IdleFrame", "HostFrameBenchmark.HostFrame")]
    public void WindowBenchmarksAreNamedAndLeftOutWithoutADisplay(string args, int status, string listed, string absent)
    {
        Assert.True(File.Exists(BenchAssembly), $"The benchmarks are not built at {BenchAssembly}.");
        var r = HostProcess.RunAssembly(BenchAssembly, args.Split(' '), NoDisplay);
        Assert.Equal(status, r.ExitCode);
        Assert.Contains("HostFrameBenchmark skipped: it opens a window and there is no display", r.StdErr);
        foreach (var name in listed.Split('|', StringSplitOptions.RemoveEmptyEntries)) Assert.Contains(name, r.StdOut);
        Assert.DoesNotContain(absent, r.StdOut);
        if (status != 0) Assert.Contains("Not run for want of a display: HostFrameBenchmark.", r.StdErr);
    }
}
