using System.Diagnostics;
using System.Text.Json;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Reliability;

/// <summary>
/// A process saving in a loop is killed at random moments; after every kill the file on disk must
/// be one complete generation (old or new), never a torn or empty one, and never older than a save
/// the process had already finished.
/// </summary>
public sealed class KillDuringSaveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dd-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string ProbePath()
    {
        // The probe project is built beside the tests (project reference without assembly reference).
        var here = AppContext.BaseDirectory;
        var probe = Path.Combine(here, "DoodleDerby.SaveProbe.dll");
        Assert.True(File.Exists(probe), $"SaveProbe not found at {probe}");
        return probe;
    }

    [Fact]
    public void EveryKillLeavesOneCompleteGenerationOnDisk()
    {
        Directory.CreateDirectory(_dir);
        var random = new Random(20261223);
        int lastGeneration = 0;
        for (int round = 0; round < 25; round++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{ProbePath()}\" \"{_dir}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var child = Process.Start(psi)!;
            var ready = child.StandardOutput.ReadLine() ?? "";
            Assert.StartsWith("ready ", ready);
            int saved = int.Parse(ready["ready ".Length..]);
            // It went on from the generation the last kill left, so nothing read back was lost.
            Assert.Equal(lastGeneration + 1, saved);
            Thread.Sleep(random.Next(5, 60));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            var file = Path.Combine(_dir, "prefs.json");
            Assert.True(File.Exists(file), $"round {round}: no file after the kill");
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var ints = doc.RootElement.GetProperty("ints");
            int generation = ints.GetProperty("Generation").GetInt32();
            Assert.Equal(generation, ints.GetProperty("LevelNum").GetInt32());
            Assert.Equal(generation * 3, ints.GetProperty("TotalMoney").GetInt32());
            Assert.Equal(generation % 4096, doc.RootElement.GetProperty("strings").GetProperty("Padding").GetString()!.Length);
            Assert.True(generation >= saved, $"round {round}: the kill lost finished save {saved} (disk holds {generation})");
            lastGeneration = generation;

            // The store reading it back agrees and finds nothing to set aside.
            var log = new Log();
            Assert.Equal(generation, new JsonPreferenceStore(_dir, log).GetInt("Generation", -1));
            Assert.Empty(Directory.GetFileSystemEntries(_dir, "prefs.json.corrupt-*"));
        }
    }
}
