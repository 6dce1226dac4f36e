using System.Runtime.InteropServices;

namespace DoodleDerby.Platform;

public enum DataFolderLockState
{
    /// <summary>This process holds the folder: nobody else will write its files.</summary>
    Held,

    /// <summary>Another running process holds the folder.</summary>
    InUse,

    /// <summary>The lock file could not be made at all (read-only or missing folder): nothing can be saved anyway.</summary>
    Unavailable,
}

/// <summary>
/// One game process per data folder. Two processes saving into one folder would overwrite each
/// other's progress without a word, so the first takes an exclusive lock on a small file there and
/// keeps it open for its whole life. The lock is the kernel's (flock on Linux and macOS, a share
/// lock on Windows), not the file's presence: when the holder dies, however it dies, the kernel
/// drops the lock with its last open handle, and a leftover file never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private FileStream? _stream;

    private DataFolderLock(string path, DataFolderLockState state, FileStream? stream, string? problem)
    {
        FilePath = path;
        State = state;
        _stream = stream;
        Problem = problem;
    }

    public string FilePath { get; }
    public DataFolderLockState State { get; }

    /// <summary>Why the lock is not held (null when it is).</summary>
    public string? Problem { get; }

    /// <summary>
    /// Takes the folder's lock without waiting. The holder's process id is written into the file for
    /// a person looking at the folder; a process that finds the lock taken writes nothing at all.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        FileStream stream;
        try
        {
            // OpenOrCreate: an existing file (the holder's, or a dead holder's) is opened, never emptied,
            // until the lock is ours.
            // No buffer: the process id is the only write, and bytes a full disk refused must not
            // wait in a buffer for the release to write them again (and throw at quit).
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException ex) when (IsSharingViolation(ex, path))
        {
            return new DataFolderLock(path, DataFolderLockState.InUse, null, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new DataFolderLock(path, DataFolderLockState.Unavailable, null, ex.Message);
        }

        // .NET takes flock for FileShare.None on Unix, unless DOTNET_SYSTEM_IO_DISABLEFILELOCKING
        // turns that off; taking it ourselves keeps the guarantee whatever the environment says.
        if (!OperatingSystem.IsWindows() && !Flock.TryExclusive(stream))
        {
            stream.Dispose();
            return new DataFolderLock(path, DataFolderLockState.InUse, null, "the lock is held by another process");
        }

        try
        {
            stream.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // The lock is what matters; the process id in the file is a courtesy.
        }
        return new DataFolderLock(path, DataFolderLockState.Held, stream, null);
    }

    /// <summary>Releases the lock (the file stays: deleting it could race with a process opening it).</summary>
    public void Dispose()
    {
        var stream = _stream;
        _stream = null;
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing a lock file cannot lose anything; the kernel drops the lock with the handle.
        }
    }

    private static bool IsSharingViolation(IOException ex, string path)
    {
        // Windows reports the share lock as ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION; on Unix
        // .NET turns EWOULDBLOCK from flock into a plain IOException, told apart from other failures
        // by the file being there and openable for nothing else.
        const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);
        if (ex.HResult is SharingViolation or LockViolation) return true;
        if (ex is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        return !OperatingSystem.IsWindows() && File.Exists(path) && Flock.IsHeldElsewhere(path);
    }

    private static class Flock
    {
        private const int LockEx = 2, LockNb = 4;

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        private static extern int flock(int fd, int operation);

        public static bool TryExclusive(FileStream stream)
        {
            try
            {
                int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
                return flock(fd, LockEx | LockNb) == 0;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return true; // no libc flock to call: the runtime's own lock is all there is
            }
        }

        /// <summary>Whether a plain read-only open (which takes no lock of ours) works but flock fails.</summary>
        public static bool IsHeldElsewhere(string path)
        {
            try
            {
                using var probe = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                int fd = (int)probe.DangerousGetHandle();
                return flock(fd, LockEx | LockNb) != 0;
            }
            catch (IOException)
            {
                // The runtime's shared lock on this open failed too: someone holds it exclusively.
                return true;
            }
            catch (Exception ex) when (ex is UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }
    }
}
