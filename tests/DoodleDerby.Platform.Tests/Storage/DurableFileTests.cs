/*
 * Checks how files that cannot be read or written in the normal way are handled: ones over a size
 * limit, damaged ones that get renamed, and writes that fail. Oversized files are made with
 * Sparse, and Allocated measures that refusing them does not load them. The limit is tried on file
 * folders, on DurableFile directly and through a JsonPreferenceStore, which has to move the file
 * away and still start. The later tests cover the names for files kept aside and the wording a
 * player sees when a save fails.
 */
namespace DoodleDerby.Platform.Tests;

/// <summary>Files no save of ours could be, full disks, and the names damaged files are kept under.</summary>
public class DurableFileTests
{
    /// <summary>
    /// Passed in as the current time, so the expected suffix is known in advance: it becomes
    /// 20310405-060708.
    /// </summary>
    private static readonly DateTime Stamp = new(2031, 4, 5, 6, 7, 8);

    /// <summary>A file that claims <paramref name="bytes"/> without using the disk for them.</summary>
    private static void Sparse(string path, long bytes)
    {
        // SetLength moves the end of the file without writing data, so the reported length is
        // large while nothing is stored.
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        f.SetLength(bytes);
    }

    /// <summary>Bytes this thread allocates while <paramref name="act"/> runs.</summary>
    private static long Allocated(Action act)
    {
        // This counter covers the current thread only and never goes down on a collection, so
        // tests running in parallel do not disturb it. Work handed to another thread would be
        // missed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        act();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData("disk folder")]
    [InlineData("memory folder")]
    public void A_file_past_its_limit_is_refused_whole_and_one_within_it_is_read(string kind)
    {
        using var dir = new TempFolder();
        IFileFolder folder = kind == "disk folder" ? new DiskFileFolder(dir.Path) : new MemoryFileFolder();
        folder.Write("page.json", new byte[100]);

        // The limit is inclusive: 100 bytes pass at 100 and fail at 99.
        Assert.Equal(100, folder.Read("page.json", maxBytes: 100)!.Length);
        var refused = Assert.Throws<FileTooLargeException>(() => folder.Read("page.json", maxBytes: 99));
        Assert.IsAssignableFrom<IOException>(refused); // every reader of a folder already handles these
        Assert.Equal((100, 99), (refused.Length, refused.Limit));
        Assert.Null(folder.Read("absent.json", maxBytes: 10));
    }

    [Fact]
    public void A_huge_file_costs_no_memory_to_refuse()
    {
        using var dir = new TempFolder();
        string path = dir.File("window.json");
        Sparse(path, 200L << 20);

        // The measured cost includes the exception and the assertion around it, hence a bound of
        // 1,048,576 bytes and not zero.
        long cost = Allocated(() => Assert.Throws<FileTooLargeException>(() => DurableFile.ReadAtMost(path, 64 * 1024)));

        // Reading it in would take its 200 MB at the very least.
        Assert.True(cost < 1 << 20, $"refusing a 200 MB file allocated {cost} bytes");
    }

    [Fact]
    public void A_huge_preferences_file_is_kept_aside_unread_and_the_game_starts_from_defaults()
    {
        using var dir = new TempFolder();
        string path = dir.File(JsonPreferenceStore.FileName);
        Sparse(path, 300L << 20);
        var log = new Log();

        JsonPreferenceStore? store = null;
        long cost = Allocated(() => store = new JsonPreferenceStore(dir.Path, log, now: () => Stamp));

        Assert.True(cost < 16 << 20, $"opening a 300 MB prefs.json allocated {cost} bytes");
        Assert.Equal(1, store!.GetInt("LevelNum", 1));
        Assert.Equal(path + ".corrupt-20310405-060708", store.LastCorruptCopy);
        // The full 314,572,800 bytes are still there, so the file was moved whole and not cut
        // down.
        Assert.Equal(300L << 20, new FileInfo(store.LastCorruptCopy!).Length);
        Assert.Contains("300 MB", Assert.Single(log.Lines).Text);
        store.SetInt("LevelNum", 2);
        store.Save();
        Assert.Equal(2, new JsonPreferenceStore(dir.Path, new Log()).GetInt("LevelNum", 0));
    }

    [Fact]
    public void Kept_aside_names_never_repeat_within_a_second()
    {
        using var dir = new TempFolder();
        string path = dir.File("window.json");
        string first = DurableFile.KeptAsideName(path, Stamp);
        // The name counts as taken only once something exists there, so the test fills each one
        // before asking again.
        File.WriteAllText(first, "one");
        string second = DurableFile.KeptAsideName(path, Stamp);
        Directory.CreateDirectory(second); // a folder holds its name just as well
        string third = DurableFile.KeptAsideName(path, Stamp);

        Assert.Equal(new[] { ".corrupt-20310405-060708", ".corrupt-20310405-060708-2", ".corrupt-20310405-060708-3" },
            new[] { first, second, third }.Select(n => n[path.Length..]));
    }

    [Theory]
    // errno or Windows code carried in the exception, what the player reads
    [InlineData(28, "the disk is full")]
    [InlineData(122, "the disk is full")]
    [InlineData(unchecked((int)0x80070070), "the disk is full")]
    [InlineData(5, "see the log")]
    public void The_note_says_the_disk_is_full_only_when_it_is(int code, string reason)
    {
        // This constructor puts the code into HResult. The Windows value exceeds int.MaxValue, so
        // the unchecked cast wraps it to -2147024784.
        var io = new IOException("write failed", code);
        Assert.Equal(reason, DurableFile.PlainReason(io));
        Assert.Equal("the folder may not be written", DurableFile.PlainReason(new UnauthorizedAccessException()));

        var trouble = new SaveTrouble();
        trouble.Report("your progress", io);
        Assert.Equal(reason == "see the log" ? "Could not save your progress (see the log)" : $"Could not save your progress: {reason}",
            trouble.Latest.Message);
    }

    [SkippableFact]
    public void The_real_full_disk_is_told_apart()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full, a device that is always full");
        var ex = Assert.ThrowsAny<IOException>(() =>
        {
            // With no buffer the write reaches the device inside Write; a buffered stream would
            // hold the 16 bytes back until it is flushed.
            using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            full.Write(new byte[16]);
        });
        Assert.True(DurableFile.IsDiskFull(ex), $"{ex.HResult}: {ex.Message}");
    }
}
