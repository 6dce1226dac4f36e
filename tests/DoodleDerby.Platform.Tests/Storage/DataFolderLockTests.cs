using System.Diagnostics;

namespace DoodleDerby.Platform.Tests;

public class DataFolderLockTests
{
    [Fact]
    public void One_holder_at_a_time_and_a_refused_open_changes_nothing()
    {
        using var dir = new TempFolder();
        using (var first = DataFolderLock.Acquire(dir.Path))
        {
            Assert.Equal(DataFolderLockState.Held, first.State);
            var stamp = File.GetLastWriteTimeUtc(first.FilePath);

            using var second = DataFolderLock.Acquire(dir.Path);
            Assert.Equal(DataFolderLockState.InUse, second.State);
            Assert.NotNull(second.Problem);
            // Reading the file here takes a shared lock of its own, so look only after the holder lets go.
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(first.FilePath));
        }
        Assert.Equal(Environment.ProcessId + "\n", File.ReadAllText(Path.Combine(dir.Path, DataFolderLock.FileName)));

        // Released with the handle; the file left behind blocks nobody.
        Assert.True(File.Exists(Path.Combine(dir.Path, DataFolderLock.FileName)));
        using var third = DataFolderLock.Acquire(dir.Path);
        Assert.Equal(DataFolderLockState.Held, third.State);
    }

    /// <summary>
    /// The lock is the kernel's: another process asking flock(2) for the same file is refused while
    /// the game holds it, and gets it the moment the game lets go.
    /// </summary>
    [SkippableFact]
    public void Another_process_sees_a_real_kernel_lock()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/flock"), "needs Linux and util-linux's flock tool");
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, DataFolderLock.FileName);
        using (var held = DataFolderLock.Acquire(dir.Path))
        {
            Assert.Equal(DataFolderLockState.Held, held.State);
            Assert.Equal(1, Run("/usr/bin/flock", "--nonblock", "--conflict-exit-code", "1", path, "true"));
        }
        Assert.Equal(0, Run("/usr/bin/flock", "--nonblock", "--conflict-exit-code", "1", path, "true"));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_file_is_unavailable_not_in_use()
    {
        using var dir = new TempFolder();
        string missing = Path.Combine(dir.Path, "not", "there");
        using var l = DataFolderLock.Acquire(missing);
        Assert.Equal(DataFolderLockState.Unavailable, l.State);

        // A folder named like the lock file: nobody holds anything, the file just cannot be opened.
        Directory.CreateDirectory(Path.Combine(dir.Path, DataFolderLock.FileName));
        using var blocked = DataFolderLock.Acquire(dir.Path);
        Assert.Equal(DataFolderLockState.Unavailable, blocked.State);
    }

    private static int Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        Assert.True(p.WaitForExit(10_000), "flock did not finish");
        return p.ExitCode;
    }
}
