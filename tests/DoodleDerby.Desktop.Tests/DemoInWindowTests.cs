using Xunit.Abstractions;

namespace DoodleDerby.Desktop.Tests;

/// <summary>The demo in the real window: it plays by itself and keeps its books apart from the player's.</summary>
public class DemoInWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void TheDemoPlaysOnItsOwnSaveAndLeavesThePlayersAlone()
    {
        Needs.Display();
        using var data = new TempFolder();
        // A player's save with progress the demo must never overwrite.
        const string players = "{\"LevelNum\": 7, \"TotalMoney\": 123}";
        File.WriteAllText(data.File("prefs.json"), players);
        var before = Directory.GetFiles(data.Path).Order().ToArray();

        // At the frame cap (not --uncapped) 900 frames are at least 15 s of play on any machine: time
        // enough to paint, fight and file the doodle.
        var r = HostProcess.Run(new[] { "--demo", "--data-dir", data.Path, "--seed", "5", "--frames", "900" });
        output.WriteLine(r.All);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(players, File.ReadAllText(data.File("prefs.json")));
        Assert.Equal(before, Directory.GetFiles(data.Path).Order().ToArray());
        // Its own folder holds what it played: the level it reached and the doodle it fought with.
        string demo = Path.Combine(data.Path, "demo");
        Assert.True(File.Exists(Path.Combine(demo, "prefs.json")), "the demo kept no save of its own");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(demo, "album"), "*.png"));
        Assert.DoesNotContain("[Error]", r.All);
        // The frame report a scripted run prints.
        foreach (var key in new[] { "frame-ms-median", "frame-ms-p95", "draws", "triangles", "alloc-per-frame", "peak-rss-mb", "managed-heap-mb" })
            Assert.Contains(key + ": ", r.StdOut);
    }
}
