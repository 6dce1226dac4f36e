/*
 * Each test builds a data folder, puts window.json into a chosen state, runs HostSettings.Load and
 * often Save on it, then checks three things: the settings returned, the messages in the log and
 * the files left on disk. Load and Save share nothing but the folder and the log passed to them,
 * so a test can change the disk between calls to stage a failure. A fixed clock is handed to Load
 * wherever the name of a kept-aside copy matters.
 */
using System.Text.Json;
using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Tests;

/// <summary>window.json as the host reads and writes it, without a window: damaged, odd and unwritable files.</summary>
public class HostSettingsTests
{
    /// <summary>
    /// Fixed so the copy's name can be foretold: as year, month, day, then hour, minute, second, it
    /// becomes 20261224-183005.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 12, 24, 18, 30, 5);

    /// <summary>
    /// Numbers out of range go to the nearest limit: a Width of -40 becomes 800, a Height of 1e9
    /// becomes 16384. A fraction is rounded, 1024.6 to 1025, and a value of the wrong type falls
    /// back to its default while its neighbours are still read. A missing field takes its default
    /// silently. Only content that yields no JSON object is kept aside. Each row names one
    /// fragment, even where two fields are bad.
    /// </summary>
    [Theory]
    // content, width, height, fullscreen, maximised, kept aside, warning fragment (null: no warning)
    [InlineData("{\"Width\": 1000, \"Height\": 600, \"Fullscreen\": true}", 1000, 600, true, false, false, null)]
    [InlineData("{\"Width\": 1920, \"Height\": 1080, \"Maximized\": true}", 1920, 1080, false, true, false, null)]
    [InlineData("{\"Width\": -40, \"Height\": 1e9}", 800, 16384, false, false, false, "Height 1e9 is outside 450..16384")]
    [InlineData("{\"Width\": 1e300, \"Height\": -1e300}", 16384, 450, false, false, false, "Width 1e300 is outside 800..16384")]
    [InlineData("{\"Width\": 1024.6, \"Height\": 700}", 1025, 700, false, false, false, "Width 1024.6")]
    [InlineData("{\"Width\": \"wide\", \"Height\": 700, \"Fullscreen\": 1}", 1280, 700, false, false, false, "Width \"wide\" is not a number")]
    [InlineData("{\"Height\": 650}", 1280, 650, false, false, false, null)]
    [InlineData("{ not json", 1280, 720, false, false, true, "not valid JSON")]
    [InlineData("", 1280, 720, false, false, true, "the file is empty")]
    [InlineData("[1280, 720]", 1280, 720, false, false, true, "not an object")]
    public void TheFileIsReadRepairedOrKeptAside(string content, int width, int height, bool fullscreen, bool maximised, bool keptAside, string? warning)
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File(HostSettings.FileName), content);
        var log = new Log();

        var s = HostSettings.Load(data.Path, log, () => Stamp);

        Assert.Equal((width, height, fullscreen, maximised), (s.Width, s.Height, s.Fullscreen, s.Maximized));
        string copy = data.File(HostSettings.FileName + ".corrupt-20261224-183005");
        if (keptAside)
        {
            // The person's file survives byte for byte before the exit's save replaces window.json.
            Assert.Equal(copy, s.KeptAside);
            Assert.Equal(content, File.ReadAllText(copy));
            // The warning must hold the copy's full path, so that the person can find the file.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(copy, StringComparison.Ordinal));
        }
        else
        {
            Assert.Null(s.KeptAside);
            Assert.False(File.Exists(copy));
        }
        // A row without a warning demands a wholly empty log, so a message at any level fails it.
        if (warning is null) Assert.Empty(log.Lines);
        else Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(warning, StringComparison.Ordinal));

        // Whatever was read, the next save is a clean file that reads back the same.
        Assert.True(s.Save(data.Path, log));
        var again = HostSettings.Load(data.Path, new Log());
        // Compared with s and not with the row, so a repaired value such as 16384 must survive the
        // round trip unchanged.
        Assert.Equal((s.Width, s.Height, s.Fullscreen, s.Maximized), (again.Width, again.Height, again.Fullscreen, again.Maximized));
    }

    [Fact]
    public void ASecondDamagedFileInTheSameSecondKeepsTheFirstCopy()
    {
        using var data = new TempFolder();
        string path = data.File(HostSettings.FileName);
        File.WriteAllText(path, "first { damage");
        var first = HostSettings.Load(data.Path, new Log(), () => Stamp);
        // Both loads get the same clock, so both want the same copy name. The differing texts show
        // below which content ended up in which copy.
        File.WriteAllText(path, "second { damage");
        var second = HostSettings.Load(data.Path, new Log(), () => Stamp);

        // Both copies carry the stamp prefs.json's copies carry, the second one numbered.
        Assert.Equal(path + ".corrupt-20261224-183005", first.KeptAside);
        Assert.Equal(path + ".corrupt-20261224-183005-2", second.KeptAside);
        Assert.Equal("first { damage", File.ReadAllText(first.KeptAside!));
        Assert.Equal("second { damage", File.ReadAllText(second.KeptAside!));
    }

    [Fact]
    public void AHugeFileIsKeptAsideUnreadAndTheDefaultWindowUsed()
    {
        using var data = new TempFolder();
        string path = data.File(HostSettings.FileName);
        // Sparse: it claims 200 MB without using the disk for them.
        using (var f = new FileStream(path, FileMode.Create, FileAccess.Write)) f.SetLength(200L << 20);
        var log = new Log();

        // This counter adds up what the current thread allocates and does not fall when memory is
        // collected, so a large buffer freed during Load would still show. The log is created
        // beforehand to stay out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var s = HostSettings.Load(data.Path, log, () => Stamp);
        long cost = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 4 << 20, or 4,194,304 bytes, against a file of 209,715,200: reading it
        // whole cannot pass.
        Assert.True(cost < 4 << 20, $"loading a 200 MB window.json allocated {cost} bytes");
        Assert.Equal((HostOptions.DefaultWidth, HostOptions.DefaultHeight, false, false), (s.Width, s.Height, s.Fullscreen, s.Maximized));
        // Only the length is compared, since reading the copy back would cost the 200 MB.
        Assert.Equal(200L << 20, new FileInfo(s.KeptAside!).Length);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("200 MB", StringComparison.Ordinal));
        Assert.True(s.Save(data.Path, log));
        Assert.Equal(HostOptions.DefaultWidth, HostSettings.Load(data.Path, new Log()).Width);
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsReportedAtLoadAndNeverLeavesATemporaryFile()
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(data.File(HostSettings.FileName));
        var log = new Log();

        var s = HostSettings.Load(data.Path, log);
        Assert.Equal((1280, 720), (s.Width, s.Height));
        var warning = Assert.Single(log.Lines);
        Assert.Contains("is a folder", warning.Text);

        s.Width = 1000;
        Assert.False(s.Save(data.Path, log));
        Assert.Single(log.Lines); // said at load, not again at every exit
        // The folder must be the sole entry: neither a .tmp file nor a .corrupt copy may appear
        // beside it.
        Assert.Equal(new[] { HostSettings.FileName }, Directory.EnumerateFileSystemEntries(data.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedWriteCleansUpItsTemporaryFile()
    {
        using var data = new TempFolder();
        // Loading must come before the folder is made. Otherwise Load would report it and Save
        // would stay silent, as in the test above.
        var s = HostSettings.Load(data.Path, new Log());
        // Made a folder after loading: the rename over it fails where a real disk would fail.
        Directory.CreateDirectory(data.File(HostSettings.FileName));
        // A fresh log, so the single line expected below can come only from Save.
        var log = new Log();
        Assert.False(s.Save(data.Path, log));
        Assert.Contains("Could not save window settings", Assert.Single(log.Lines).Text);
        Assert.False(File.Exists(data.File(HostSettings.FileName + ".tmp")));
    }

    [Fact]
    public void ALeftoverTemporaryFileFromACrashIsRemovedAtLoad()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File(HostSettings.FileName + ".tmp"), "{\"Wid");
        // 900 x 500 lies within the limits and differs from the default 1280 x 720, so the size
        // proves that window.json itself was read.
        File.WriteAllText(data.File(HostSettings.FileName), "{\"Width\": 900, \"Height\": 500}");
        var s = HostSettings.Load(data.Path, new Log());
        Assert.Equal((900, 500), (s.Width, s.Height));
        Assert.False(File.Exists(data.File(HostSettings.FileName + ".tmp")));
    }

    [Fact]
    public void TheSavedFileNamesItsFields()
    {
        using var data = new TempFolder();
        var s = new HostSettings { Width = 1111, Height = 666, Fullscreen = true, Maximized = true };
        Assert.True(s.Save(data.Path, new Log()));
        // Parsed directly instead of through Load: a field renamed in both Save and Load would
        // still round-trip, yet files already on disk would lose their values. GetProperty is
        // case-sensitive and throws when the name is missing.
        using var doc = JsonDocument.Parse(File.ReadAllText(data.File(HostSettings.FileName)));
        Assert.Equal(1111, doc.RootElement.GetProperty("Width").GetInt32());
        Assert.Equal(666, doc.RootElement.GetProperty("Height").GetInt32());
        Assert.True(doc.RootElement.GetProperty("Fullscreen").GetBoolean());
        Assert.True(doc.RootElement.GetProperty("Maximized").GetBoolean());
    }
}
