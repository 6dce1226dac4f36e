namespace DoodleDerby.Platform;

/// <summary>
/// A folder of small named files: on disk beside the save, or in memory for tests and runs that
/// must leave no trace. Failures throw <see cref="IOException"/> (or
/// <see cref="UnauthorizedAccessException"/>); callers catch them and log, so a broken disk costs
/// a file, never the game.
/// </summary>
public interface IFileFolder
{
    /// <summary>Where the files are, for log lines.</summary>
    string Where { get; }

    /// <summary>
    /// True when reading and writing may take long enough to stall a frame (a disk): callers then
    /// do the work on a worker thread and hand results back on a later frame.
    /// </summary>
    bool IsSlow { get; }

    /// <summary>Names of the files in the folder (no sub-folders); empty when it does not exist yet.</summary>
    IReadOnlyList<string> ListFiles();

    /// <summary>
    /// The whole file, or null when there is no such file. One longer than <paramref name="maxBytes"/>
    /// throws <see cref="FileTooLargeException"/> unread: callers pass the most a file of that kind holds.
    /// </summary>
    byte[]? Read(string name, int maxBytes = int.MaxValue);

    /// <summary>Replaces or creates the file in one step: a reader never sees half of it.</summary>
    void Write(string name, ReadOnlySpan<byte> bytes);

    /// <summary>Removes the file; nothing when it is not there.</summary>
    void Delete(string name);
}

/// <summary>A folder in memory: nothing reaches the disk. Safe to use from several threads.</summary>
public sealed class MemoryFileFolder : IFileFolder
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public string Where => "memory";
    public bool IsSlow => false;

    /// <summary>Bytes held by every file together.</summary>
    public long TotalBytes
    {
        get
        {
            lock (_gate)
            {
                long n = 0;
                foreach (var bytes in _files.Values) n += bytes.Length;
                return n;
            }
        }
    }

    public IReadOnlyList<string> ListFiles()
    {
        lock (_gate) return _files.Keys.ToArray();
    }

    public byte[]? Read(string name, int maxBytes = int.MaxValue)
    {
        lock (_gate)
        {
            if (!_files.TryGetValue(name, out var bytes)) return null;
            if (bytes.Length > maxBytes) throw new FileTooLargeException(name, bytes.Length, maxBytes);
            return bytes.ToArray();
        }
    }

    public void Write(string name, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        lock (_gate) _files[name] = copy;
    }

    public void Delete(string name)
    {
        lock (_gate) _files.Remove(name);
    }
}

/// <summary>
/// A folder on disk, created with the first file written into it. Writes are atomic and durable
/// like the preferences' (<see cref="DurableFile.Replace"/>).
/// </summary>
public sealed class DiskFileFolder : IFileFolder
{
    private const string TempMarker = ".tmp-";

    public DiskFileFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }
    public string Where => Path;
    public bool IsSlow => true;

    public IReadOnlyList<string> ListFiles()
    {
        if (!Directory.Exists(Path)) return Array.Empty<string>();
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path))
        {
            var name = System.IO.Path.GetFileName(file);
            // Our own writes in progress (or left by a kill mid-write) are nobody's files.
            if (!name.Contains(TempMarker, StringComparison.Ordinal)) names.Add(name);
        }
        return names;
    }

    public byte[]? Read(string name, int maxBytes = int.MaxValue) => DurableFile.ReadAtMost(FileFor(name), maxBytes);

    public void Write(string name, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path);
        var file = FileFor(name);
        DurableFile.Replace(file, file + TempMarker + Guid.NewGuid().ToString("N"), bytes);
    }

    public void Delete(string name)
    {
        var file = FileFor(name);
        if (File.Exists(file)) File.Delete(file);
    }

    private string FileFor(string name)
    {
        // A name that climbs out of the folder must never be used, wherever it came from.
        if (name.Length == 0 || name != System.IO.Path.GetFileName(name))
            throw new IOException($"'{name}' is not a plain file name.");
        return System.IO.Path.Combine(Path, name);
    }
}
