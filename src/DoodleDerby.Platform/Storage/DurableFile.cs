using System.Globalization;
using System.Runtime.InteropServices;

namespace DoodleDerby.Platform;

/// <summary>
/// How every small file of a save reaches the disk, and how a damaged one is read and kept.
/// <para>A replace is a temp file beside the target, flushed to the disk, renamed over the
/// target, and then the folder flushed too: the rename is an entry in the folder, and until the
/// folder reaches the disk a power cut can bring the old file back, or none.</para>
/// </summary>
public static class DurableFile
{
    /// <summary>The stamp a damaged file's kept-aside copy carries: <c>NAME.corrupt-yyyyMMdd-HHmmss</c>.</summary>
    public const string KeptAsideStamp = "yyyyMMdd-HHmmss";

    /// <summary>
    /// Writes <paramref name="bytes"/> into <paramref name="temp"/> (which must not exist), flushes
    /// it, renames it over <paramref name="path"/> and flushes the folder. A failure removes the temp
    /// file and throws; the old file is then untouched.
    /// </summary>
    public static void Replace(string path, string temp, ReadOnlySpan<byte> bytes)
    {
        try
        {
            // No buffer of the stream's own: a failed write must not leave bytes behind for the
            // stream's disposal to try again (and throw from a finally block).
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Flushes the folder's own entries (names, renames) to the disk. False when the system could
    /// not: the files in it are whole either way, only a power cut in the next seconds could undo
    /// the last rename, so callers go on. Windows journals renames and has no call for this.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            int fd = Posix.Open(folder, Posix.ReadOnly | Posix.CloseOnExec);
            if (fd < 0) return false;
            bool synced = Posix.Fsync(fd) == 0;
            Posix.Close(fd);
            return synced;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// The whole file, or null when there is none. A file longer than <paramref name="maxBytes"/>
    /// is refused with <see cref="FileTooLargeException"/> before a byte of it is read: no file of a
    /// save is ever that big, and reading one would cost the game its memory.
    /// </summary>
    public static byte[]? ReadAtMost(string path, int maxBytes)
    {
        if (!File.Exists(path)) return null;
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        using (stream)
        {
            long length = stream.Length;
            if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
            var bytes = new byte[length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = stream.Read(bytes, read, bytes.Length - read);
                if (n == 0) break; // cut short while we read: what was there
                read += n;
            }
            // Grown while we read: refused as if it had been that long at the start.
            if (read == bytes.Length && stream.ReadByte() >= 0) throw new FileTooLargeException(path, length + 1, maxBytes);
            return read == bytes.Length ? bytes : bytes[..read];
        }
    }

    /// <summary>
    /// A free name for keeping the damaged <paramref name="path"/> aside, stamped with
    /// <paramref name="now"/>; a second damaged file in the same second gets <c>-2</c>, then <c>-3</c>,
    /// and never replaces the first one's copy.
    /// </summary>
    public static string KeptAsideName(string path, DateTime now)
    {
        string stem = $"{path}.corrupt-{now.ToString(KeptAsideStamp, CultureInfo.InvariantCulture)}";
        string name = stem;
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = $"{stem}-{n}";
        return name;
    }

    /// <summary>The player's words for why a write failed: what the note on screen says.</summary>
    public static string PlainReason(Exception ex) => ex switch
    {
        _ when IsDiskFull(ex) => "the disk is full",
        UnauthorizedAccessException => "the folder may not be written",
        _ => "see the log",
    };

    /// <summary>No space left (or the user's quota spent), as Linux, macOS and Windows report it.</summary>
    public static bool IsDiskFull(Exception ex) =>
        ex is IOException io && io.HResult is 28 /* ENOSPC */ or 122 /* EDQUOT on Linux */ or 69 /* EDQUOT on macOS */
            or unchecked((int)0x80070070) /* ERROR_DISK_FULL */ or unchecked((int)0x80070027) /* ERROR_HANDLE_DISK_FULL */;

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static class Posix
    {
        public const int ReadOnly = 0;
        public static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }
}

/// <summary>A file far longer than any file of its kind: read as damaged, never into memory.</summary>
public sealed class FileTooLargeException(string path, long length, int limit)
    : IOException($"'{path}' is {Describe(length)}, more than the {Describe(limit)} such a file can hold")
{
    public long Length { get; } = length;
    public int Limit { get; } = limit;

    private static string Describe(long bytes) =>
        bytes >= 1 << 20 ? FormattableString.Invariant($"{bytes / (double)(1 << 20):0.#} MB")
        : bytes >= 1 << 10 ? FormattableString.Invariant($"{bytes / 1024.0:0.#} KB")
        : FormattableString.Invariant($"{bytes} bytes");
}

/// <summary>
/// Saves that failed, for the player to hear of: the log reaches whoever reads logs, a note on
/// screen reaches the one playing. Writers report from any thread, once when their writing starts
/// to fail; the game shows the latest report.
/// </summary>
public sealed class SaveTrouble
{
    private readonly object _gate = new();
    private string? _message;
    private int _version;

    /// <summary>A short line for the screen, such as "Could not save your progress: the disk is full".</summary>
    public void Report(string message)
    {
        lock (_gate)
        {
            _message = message;
            _version++;
        }
    }

    /// <summary>The same line from what failed and why.</summary>
    public void Report(string what, Exception? why)
    {
        string reason = why is null ? "see the log" : DurableFile.PlainReason(why);
        Report(reason == "see the log" ? $"Could not save {what} (see the log)" : $"Could not save {what}: {reason}");
    }

    /// <summary>How many reports came so far and the last one's line: a reader shows a note when the count moves.</summary>
    public (int Count, string? Message) Latest
    {
        get { lock (_gate) return (_version, _message); }
    }
}
