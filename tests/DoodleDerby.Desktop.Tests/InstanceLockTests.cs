using System.Diagnostics;
using Xunit.Abstractions;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// One game per data folder, checked with real processes: a second start on a held folder says so
/// and leaves every file alone, and a holder killed with SIGKILL never blocks the next start.
/// </summary>
public class InstanceLockTests(ITestOutputHelper output)
{
    private const string LockFile = "instance.lock";
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>Every file's name, size, time and bytes: the second start must change none of them.</summary>
    private static string Snapshot(string folder) => string.Join("\n",
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(f =>
        {
            var info = new FileInfo(f);
            string bytes = Path.GetFileName(f) == LockFile ? "(locked)" : Convert.ToHexString(File.ReadAllBytes(f));
            return $"{Path.GetRelativePath(folder, f)} {info.Length} {info.LastWriteTimeUtc:O} {bytes}";
        }));

    private static bool LockTaken(string folder) =>
        HostProcess.Tool("flock", $"--nonblock --conflict-exit-code 9 \"{Path.Combine(folder, LockFile)}\" true") == 9;

    private static void WaitFor(Func<bool> condition, string what, Process holder)
    {
        // Generous: a loaded machine can take many seconds to start a game, and the wait ends
        // as soon as the condition holds.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 120 && !condition())
        {
            Assert.False(holder.HasExited, $"The holder stopped before {what}.");
            Thread.Sleep(50);
        }
        Assert.True(condition(), $"Never saw {what}.");
    }

    /// <summary>Any process holding the kernel lock on the file counts, here util-linux's flock tool; no display needed.</summary>
    [SkippableFact]
    public void AHeldFolderStopsTheSecondStartAndAKilledHolderFreesIt()
    {
        Needs.Linux("uses flock(1) as the other process");
        Needs.Tool("flock", "no outside process can hold the lock");
        using var data = new TempFolder();
        File.WriteAllText(data.File("prefs.json"), "{\"ints\": {\"LevelNum\": 7}}\n");
        File.WriteAllText(data.File("window.json"), "{\"Width\": 1000, \"Height\": 600}\n");

        using var holder = Process.Start(new ProcessStartInfo("flock", $"--close \"{data.File(LockFile)}\" sleep 120") { UseShellExecute = false })!;
        try
        {
            WaitFor(() => LockTaken(data.Path), "the lock taken", holder);
            string before = Snapshot(data.Path);

            var second = HostProcess.Run(new[] { "--frames", "5", "--data-dir", data.Path }, NoDisplay);
            output.WriteLine(second.All);
            Assert.Equal(4, second.ExitCode);
            Assert.Contains($"already running with the data folder {data.Path}", second.StdErr);
            Assert.Equal(before, Snapshot(data.Path));
        }
        finally
        {
            // SIGKILL: the holder gets no chance to clean anything up (--close keeps the lock off its child).
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }

        // The file is still there; the kernel dropped the lock with the dead process.
        Assert.True(File.Exists(data.File(LockFile)));
        var third = HostProcess.Run(new[] { "--frames", "5", "--data-dir", data.Path }, NoDisplay);
        output.WriteLine(third.All);
        Assert.DoesNotContain("already running", third.StdErr);
        Assert.Equal(3, third.ExitCode); // got past the lock to the display check
    }

    /// <summary>Two real games on one folder: the second stops at once; after SIGKILL on the first, a new one plays and saves.</summary>
    [SkippableFact]
    public void TwoGamesOnOneFolder()
    {
        Needs.Display();
        Needs.Linux("waits on the lock with flock(1)");
        Needs.Tool("flock", "the test cannot see when the first game holds the folder");
        using var data = new TempFolder();
        HostProcess.Result? second = null;
        string before = "", after = "";
        var first = HostProcess.Run(new[] { "--data-dir", data.Path }, timeoutSeconds: 90, whileRunning: game =>
        {
            WaitFor(() => LockTaken(data.Path), "the first game holding the folder", game.Process);
            before = Snapshot(data.Path);
            second = HostProcess.Run(new[] { "--frames", "5", "--data-dir", data.Path });
            after = Snapshot(data.Path);
            game.Process.Kill();
        });
        output.WriteLine(first.All);
        output.WriteLine(second?.All);
        Assert.Equal(137, first.ExitCode);
        Assert.NotNull(second);
        Assert.Equal(4, second.ExitCode);
        Assert.Contains("already running with the data folder", second.StdErr);
        Assert.DoesNotContain("frames:", second.StdOut);
        Assert.Equal(before, after);

        var third = HostProcess.Run(new[] { "--frames", "5", "--data-dir", data.Path });
        output.WriteLine(third.All);
        Assert.Equal(0, third.ExitCode);
        Assert.Equal(5, third.Summary("frames"));
        Assert.True(File.Exists(data.File("window.json")));
    }
}
