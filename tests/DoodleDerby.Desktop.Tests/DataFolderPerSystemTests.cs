using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Tests;

/// <summary>Where each system keeps the saves when no --data-dir is given, and the carry-over from the old place.</summary>
public class DataFolderPerSystemTests
{
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // system, environment (NAME=value;...), known folders (UserProfile|ApplicationData), expected
        { "Windows", "", @"C:\Users\Ann|C:\Users\Ann\AppData\Roaming", @"C:\Users\Ann\AppData\Roaming\Doodle Derby" },
        // A roaming folder moved elsewhere by the domain is taken as the system says, never rebuilt from the home.
        { "Windows", "", @"C:\Users\Ann|\\server\profiles\ann\AppData", @"\\server\profiles\ann\AppData\Doodle Derby" },
        // The known-folder call came back empty: the environment's answer, then the home's usual place.
        { "Windows", @"APPDATA=D:\Roam\", @"C:\Users\Ann|", @"D:\Roam\Doodle Derby" },
        { "Windows", "", @"C:\Users\Ann|", @"C:\Users\Ann\AppData\Roaming\Doodle Derby" },
        // XDG_DATA_HOME is a Linux convention: a Windows or macOS game does not follow it.
        { "Windows", "XDG_DATA_HOME=/x", @"C:\Users\Ann|C:\Users\Ann\AppData\Roaming", @"C:\Users\Ann\AppData\Roaming\Doodle Derby" },
        { "MacOS", "XDG_DATA_HOME=/x", "/Users/ann|/Users/ann/.config", "/Users/ann/Library/Application Support/Doodle Derby" },
        { "MacOS", "HOME=/Users/bo", "|", "/Users/bo/Library/Application Support/Doodle Derby" },
        // Linux keeps what it had: XDG_DATA_HOME when absolute, else ~/.local/share, under the game's folder name.
        { "Linux", "", "/home/ann|/home/ann/.config", "/home/ann/.local/share/doodle-derby" },
        { "Linux", "XDG_DATA_HOME=/data/ann", "/home/ann|/home/ann/.config", "/data/ann/doodle-derby" },
        { "Linux", "XDG_DATA_HOME=relative", "/home/ann|", "/home/ann/.local/share/doodle-derby" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachSystemKeepsTheSavesInItsOwnPlace(string system, string environment, string folders, string expected)
    {
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).ToDictionary(p => p[..p.IndexOf('=')], p => p[(p.IndexOf('=') + 1)..]);
        var known = folders.Split('|');
        string? Known(Environment.SpecialFolder f) => f switch
        {
            Environment.SpecialFolder.UserProfile => known[0],
            Environment.SpecialFolder.ApplicationData => known[1],
            _ => throw new InvalidOperationException($"Asked for {f}, which no system's rule uses."),
        };
        Assert.Equal(expected, HostPaths.DefaultDataFolder(Enum.Parse<HostSystem>(system), name => env.GetValueOrDefault(name), Known));
    }

    [Fact]
    public void TheGivenDataDirStaysWhatItWasOnEverySystem()
    {
        using var folder = new TempFolder();
        var log = new Log();
        string given = Path.Combine(folder.Path, "mine");
        Assert.Equal(given, HostPaths.ResolveDataFolder(given, log));
        Assert.True(Directory.Exists(given));
    }

    [Fact]
    public void SavesInTheOldPlaceAreCopiedOnceAndKept()
    {
        using var folder = new TempFolder();
        string old = Path.Combine(folder.Path, "old"), now = Path.Combine(folder.Path, "new");
        Directory.CreateDirectory(Path.Combine(old, "album"));
        File.WriteAllText(Path.Combine(old, "prefs.json"), """{"LevelNum":7}""");
        File.WriteAllText(Path.Combine(old, "album", "1.png"), "picture");
        File.WriteAllText(Path.Combine(old, DataFolderLock.FileName), "123");
        var log = new Log();

        HostPaths.CarryOverSaves(old, now, log);
        Assert.Equal("""{"LevelNum":7}""", File.ReadAllText(Path.Combine(now, "prefs.json")));
        Assert.Equal("picture", File.ReadAllText(Path.Combine(now, "album", "1.png")));
        // Another game's lock belongs to the old folder; the copies stay where they were.
        Assert.False(File.Exists(Path.Combine(now, DataFolderLock.FileName)));
        Assert.True(File.Exists(Path.Combine(old, "prefs.json")));
        Assert.False(Directory.Exists(now + ".copying"));

        // Once the new folder exists it is the player's: a later start never copies over it.
        File.WriteAllText(Path.Combine(now, "prefs.json"), """{"LevelNum":9}""");
        HostPaths.CarryOverSaves(old, now, log);
        Assert.Equal("""{"LevelNum":9}""", File.ReadAllText(Path.Combine(now, "prefs.json")));
    }

    [Fact]
    public void ACopyCutShortIsMadeAgainAndAnEmptyOldFolderIsNotCopied()
    {
        using var folder = new TempFolder();
        string old = Path.Combine(folder.Path, "old"), now = Path.Combine(folder.Path, "new");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, DataFolderLock.FileName), "123");
        HostPaths.CarryOverSaves(old, now, new Log());
        Assert.False(Directory.Exists(now), "A folder holding only a lock has no saves to carry over.");

        File.WriteAllText(Path.Combine(old, "prefs.json"), "{}");
        Directory.CreateDirectory(now + ".copying");
        File.WriteAllText(Path.Combine(now + ".copying", "half.json"), "{");
        HostPaths.CarryOverSaves(old, now, new Log());
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(now).Select(Path.GetFileName));
    }
}
