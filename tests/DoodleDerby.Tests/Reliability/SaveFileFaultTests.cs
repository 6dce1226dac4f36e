using System.Text;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Reliability;

/// <summary>
/// The game started over a damaged save: it must start, play with valid values, say what it
/// found in the log, and keep the damaged file for a human to look at.
/// </summary>
public sealed class SaveFileFaultTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dd-savefaults-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private const string File = "prefs.json";

    public static TheoryData<string, Action<string>, int, bool> Faults => new()
    {
        // name, damage applied to the data folder, expected level, damaged file kept aside
        { "missing folder", dir => Directory.Delete(dir), 1, false },
        { "empty file", dir => System.IO.File.WriteAllText(Path.Combine(dir, File), ""), 1, true },
        { "truncated json", dir => System.IO.File.WriteAllText(Path.Combine(dir, File), "{\"ints\":{\"LevelNum\":4,\"Total"), 1, true },
        { "garbage bytes", dir => System.IO.File.WriteAllBytes(Path.Combine(dir, File), new byte[] { 0xFF, 0x00, 0x13, 0x37, 0xC3, 0x28 }), 1, true },
        { "wrong value types", dir => System.IO.File.WriteAllText(Path.Combine(dir, File), "{\"ints\":{\"LevelNum\":\"seven\",\"sound\":[1]}}"), 1, false },
        { "level zero", dir => System.IO.File.WriteAllText(Path.Combine(dir, File), "{\"ints\":{\"LevelNum\":0}}"), 1, false },
        { "negative level", dir => System.IO.File.WriteAllText(Path.Combine(dir, File), "{\"ints\":{\"LevelNum\":-40}}"), 1, false },
        { "level int max", dir => System.IO.File.WriteAllText(Path.Combine(dir, File), $"{{\"ints\":{{\"LevelNum\":{int.MaxValue}}}}}"), LevelManager.MaxLevel, false },
        { "number beyond int", dir => System.IO.File.WriteAllText(Path.Combine(dir, File), "{\"ints\":{\"LevelNum\":99999999999999999999}}"), 1, false },
        { "odd switches", dir => System.IO.File.WriteAllText(Path.Combine(dir, File), "{\"ints\":{\"sound\":7,\"vibrator\":-3,\"LevelNum\":2}}"), 2, false },
        { "file is a directory", dir => Directory.CreateDirectory(Path.Combine(dir, File)), 1, true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void TheGameStartsWithValidValuesAndKeepsTheDamagedFile(string name, Action<string> damage, int expectedLevel, bool keptAside)
    {
        var dir = Path.Combine(_root, name.Replace(' ', '-'));
        Directory.CreateDirectory(dir);
        damage(dir);

        var log = new Log();
        var store = new JsonPreferenceStore(dir, log);
        var game = Game.Create(new GameOptions { Seed = 1, Log = log, Preferences = store });
        for (int i = 0; i < 10; i++) game.Step(1f / 60f);

        var level = FuncManager.GetManager<LevelManager>();
        Assert.Equal(expectedLevel, level.LevelNum);
        var audio = FuncManager.GetManager<AudioManager>();
        Assert.Contains(audio.soundSwitch, new[] { 0, 1 });
        Assert.Contains(audio.vibratorSwitch, new[] { 0, 1 });
        Assert.Equal(0, log.ErrorCount);
        if (name != "missing folder") Assert.NotEmpty(log.Lines); // something was said about what was found
        if (keptAside) Assert.NotEmpty(Directory.GetFileSystemEntries(dir, File + ".corrupt-*"));

        // The game can still store progress afterwards, and a fresh store reads it back.
        DataStore.SetInt(NameCode.TotalMoney, 42);
        store.Save();
        Assert.Equal(42, new JsonPreferenceStore(dir, new Log()).GetInt(NameCode.TotalMoney, 0));
    }

    [Fact]
    public void AnUnwritableDataFolderKeepsTheGameGoingInMemoryWithALogLine()
    {
        // Tests run as root here, and root ignores permission bits; a folder under /proc cannot
        // be created or written by anyone, which is what a read-only data folder amounts to.
        const string dir = "/proc/self/doodle-derby-data";
        if (!OperatingSystem.IsLinux()) return;
        var log = new Log();
        var store = new JsonPreferenceStore(dir, log);
        var game = Game.Create(new GameOptions { Seed = 1, Log = log, Preferences = store });
        for (int i = 0; i < 5; i++) game.Step(1f / 60f);
        DataStore.SetInt(NameCode.TotalMoney, 7);
        store.Save();
        for (int i = 0; i < 5; i++) game.Step(1f / 60f);
        Assert.Equal(7, store.GetInt(NameCode.TotalMoney, 0)); // kept in memory
        Assert.Equal(1, FuncManager.GetManager<LevelManager>().LevelNum);
        Assert.Equal(0, log.ErrorCount);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not save", StringComparison.Ordinal));
    }
}
