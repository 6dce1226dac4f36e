using System.Collections.Concurrent;
using DoodleDerby.Core;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Album;

/// <summary>
/// The doodle album: every painting taken into a fight is kept as a PNG with a small JSON side-car
/// (level, model, matched picture, likeness), the newest <see cref="MaxPages"/> of them; older
/// pages are deleted as new ones come. The album page reads it through <see cref="Entries"/> and
/// <see cref="LoadPicture"/>.
/// <para>Files never touch the frame: on a slow folder (a disk) every read, PNG encode and write
/// runs on a worker, one job after another, and what it finds reaches the game as a call made at
/// the start of a later frame. A memory folder does the same work at once, so headless games stay
/// exactly repeatable. Files in the folder the album did not write, or cannot read, are skipped
/// with a log line and left where they are.</para>
/// </summary>
public sealed class DoodleAlbum : BaseFuncManager
{
    /// <summary>The album's folder inside the data folder.</summary>
    public const string FolderName = "album";

    /// <summary>Pages kept; about 3 MB of doodles on white.</summary>
    public const int MaxPages = 300;

    /// <summary>Decoded pictures kept in memory (256 KB each): a page of the album and a few more.</summary>
    public const int PictureCacheSize = 12;

    /// <summary>Skipped files named one by one before the rest are only counted.</summary>
    private const int SkipLinesNamed = 10;

    private IFileFolder _folder = new MemoryFileFolder();
    private AlbumWorker _worker = new(background: false);
    private readonly ConcurrentQueue<Action> _posted = new();

    // The game's view, newest first; changed only by posted calls on the main thread.
    private readonly List<AlbumEntry> _entries = new();
    private readonly Dictionary<int, Texture> _pictures = new();
    private readonly LinkedList<int> _pictureOrder = new();

    // The worker's own books, touched only inside jobs (which never overlap).
    private readonly SortedDictionary<int, AlbumEntry> _index = new();
    private int _nextNumber = 1;

    // The wall clock, from the scene's services, for the pages' dates only.
    private TimeProvider? _time;
    private SaveTrouble? _trouble;

    /// <summary>Every page known, newest first.</summary>
    public IReadOnlyList<AlbumEntry> Entries => _entries;

    /// <summary>True once the folder has been read; before that <see cref="Entries"/> holds only this run's pages.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Bumped whenever <see cref="Entries"/> changes.</summary>
    public int Version { get; private set; }

    public IFileFolder Folder => _folder;

    protected override void Awake()
    {
        _folder = Scene.GetService<AlbumStorage>()?.Folder ?? new MemoryFileFolder();
        _time = Scene.GetService<TimeProvider>();
        _trouble = Scene.GetService<SaveTrouble>();
        _worker = new AlbumWorker(_folder.IsSlow);
        Run(ReadIndex);
    }

    protected override void Update() => TakePosted();

    /// <summary>Keeps <paramref name="doodle"/> as the album's newest page.</summary>
    public void Add(FightDoodle doodle)
    {
        ArgumentNullException.ThrowIfNull(doodle);
        var painting = doodle.Painting;
        var savedAt = _time?.GetUtcNow().UtcDateTime ?? DateTime.MinValue;
        Run(() =>
        {
            int number = _nextNumber++;
            var entry = new AlbumEntry(number, Math.Max(1, doodle.Level), Clip(doodle.Model), Clip(doodle.Matched),
                Share(doodle.Similarity), Share(doodle.Likeness), savedAt, doodle.Stars,
                doodle.Round is int round ? Math.Max(1, round) : null, doodle.Rival is null ? null : Clip(doodle.Rival));
            try
            {
                // The picture first: a side-car is only ever written beside a whole picture.
                _folder.Write(entry.PictureFile, DoodlePng.Encode(painting));
                _folder.Write(entry.InfoFile, entry.ToJson());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Post(() =>
                {
                    Log.Warning($"DoodleAlbum: could not keep {entry.PictureFile} in {_folder.Where} ({ex.Message}); it stays in this run's album only.");
                    _trouble?.Report("your doodle in the album", ex);
                });
            }
            _index[number] = entry;
            var dropped = Prune();
            Post(() =>
            {
                Remember(entry.Number, painting);
                _entries.Insert(0, entry);
                Forget(dropped);
                Version++;
            });
        });
    }

    /// <summary>
    /// Hands <paramref name="entry"/>'s picture to <paramref name="done"/> on the main thread: at
    /// once when it is in memory, else on a later frame. A picture that cannot be read gets null,
    /// and its page leaves the album with a log line.
    /// </summary>
    public void LoadPicture(AlbumEntry entry, Action<AlbumEntry, Texture?> done)
    {
        if (_pictures.TryGetValue(entry.Number, out var cached))
        {
            Touch(entry.Number);
            done(entry, cached);
            return;
        }
        Run(() =>
        {
            string problem = "";
            Texture? picture = null;
            try
            {
                var bytes = _folder.Read(entry.PictureFile, DoodlePng.MaxFileBytes);
                picture = bytes is null ? null : DoodlePng.Decode(bytes, entry.PictureFile, out problem);
                if (bytes is null) problem = "it is gone";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
            }
            if (picture is null)
            {
                _index.Remove(entry.Number);
                Post(() =>
                {
                    Log.Warning($"DoodleAlbum: skipped {entry.PictureFile} in {_folder.Where}: {problem}.");
                    Forget(new[] { entry.Number });
                    Version++;
                    done(entry, null);
                });
                return;
            }
            Post(() =>
            {
                Remember(entry.Number, picture);
                done(entry, picture);
            });
        });
    }

    /// <summary>
    /// Waits (at most <paramref name="timeout"/>) for the worker to finish what it was given, then
    /// takes its results. For quitting (nothing written may be lost) and for tests; main thread only.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        bool idle = _worker.WaitIdle(timeout);
        if (!idle) Log.Warning($"DoodleAlbum: the album in {_folder.Where} was still busy after {timeout.TotalSeconds:0.#} s.");
        TakePosted();
        return idle;
    }

    private void Run(Action job) => _worker.Run(() =>
    {
        try
        {
            job();
        }
        catch (Exception ex)
        {
            Post(() => Log.Exception(ex, "DoodleAlbum"));
        }
    });

    private void Post(Action action) => _posted.Enqueue(action);

    private void TakePosted()
    {
        while (_posted.TryDequeue(out var action)) action();
    }

    /// <summary>Worker side: what the folder holds. Runs once, before any other job.</summary>
    private void ReadIndex()
    {
        IReadOnlyList<string> names;
        try
        {
            names = _folder.ListFiles();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Post(() =>
            {
                Log.Warning($"DoodleAlbum: cannot read the album in {_folder.Where} ({ex.Message}); it starts empty.");
                IsLoaded = true;
            });
            return;
        }

        var skipped = new List<string>();
        var pictures = new HashSet<int>();
        var infos = new List<(int Number, string Name)>();
        int highest = 0;
        foreach (var name in names)
        {
            if (AlbumEntry.NumberIn(name, AlbumEntry.PictureExtension) is int p)
            {
                pictures.Add(p);
                highest = Math.Max(highest, p);
            }
            else if (AlbumEntry.NumberIn(name, AlbumEntry.InfoExtension) is int i)
            {
                infos.Add((i, name));
                highest = Math.Max(highest, i);
            }
            else
            {
                skipped.Add($"{name}: not an album file");
            }
        }

        foreach (var (number, name) in infos)
        {
            string problem = "", culprit = name;
            AlbumEntry? entry = null;
            try
            {
                var bytes = _folder.Read(name, AlbumEntry.MaxFileBytes);
                entry = bytes is null ? null : AlbumEntry.FromJson(bytes, number, out problem);
                if (bytes is null) problem = "it is gone";
                if (entry is not null && !pictures.Remove(number))
                {
                    entry = null;
                    problem = "its picture is missing";
                }
                else if (entry is not null && !LooksLikePng(entry.PictureFile, out problem))
                {
                    culprit = entry.PictureFile;
                    entry = null;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                entry = null;
                problem = ex.Message;
            }
            if (entry is null) skipped.Add($"{culprit}: {problem}");
            else _index[number] = entry;
        }
        // Pictures left over have no side-car: half of a page that was never finished.
        foreach (var number in pictures) skipped.Add($"{AlbumEntry.FileStem(number)}{AlbumEntry.PictureExtension}: it has no side-car");

        // Never reuse a number, not even a damaged page's: its files stay for whoever wants them.
        _nextNumber = Math.Max(_nextNumber, highest + 1);
        var dropped = Prune();
        var found = _index.Values.Reverse().ToList();
        Post(() =>
        {
            for (int i = 0; i < skipped.Count && i < SkipLinesNamed; i++)
                Log.Warning($"DoodleAlbum: skipped {skipped[i]} (in {_folder.Where}).");
            if (skipped.Count > SkipLinesNamed)
                Log.Warning($"DoodleAlbum: skipped {skipped.Count - SkipLinesNamed} more files in {_folder.Where}.");
            // This run's pages (added before the folder was read) are newer than anything found.
            var thisRun = _entries.ToList();
            _entries.Clear();
            _entries.AddRange(thisRun);
            foreach (var entry in found)
                if (!thisRun.Exists(e => e.Number == entry.Number)) _entries.Add(entry);
            Forget(dropped);
            IsLoaded = true;
            Version++;
        });
    }

    private bool LooksLikePng(string name, out string problem)
    {
        byte[]? bytes;
        try
        {
            bytes = _folder.Read(name, DoodlePng.MaxFileBytes);
        }
        catch (FileTooLargeException ex)
        {
            problem = ex.Message;
            return false;
        }
        if (bytes is null)
        {
            problem = "its picture is missing";
            return false;
        }
        if (!DoodlePng.ReadSize(bytes, out int w, out int h) || w > DoodlePng.MaxSide || h > DoodlePng.MaxSide)
        {
            problem = "it is not a readable PNG picture";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>Worker side: deletes the oldest pages beyond <see cref="MaxPages"/>; their numbers.</summary>
    private List<int> Prune()
    {
        var dropped = new List<int>();
        while (_index.Count > MaxPages)
        {
            var oldest = _index.First().Value;
            _index.Remove(oldest.Number);
            dropped.Add(oldest.Number);
            try
            {
                _folder.Delete(oldest.InfoFile);
                _folder.Delete(oldest.PictureFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Post(() => Log.Warning($"DoodleAlbum: could not delete the old page {oldest.PictureFile} in {_folder.Where} ({ex.Message})."));
            }
        }
        return dropped;
    }

    private void Forget(IReadOnlyCollection<int> numbers)
    {
        if (numbers.Count == 0) return;
        _entries.RemoveAll(e => numbers.Contains(e.Number));
        foreach (int n in numbers)
            if (_pictures.Remove(n)) _pictureOrder.Remove(n);
    }

    private void Remember(int number, Texture picture)
    {
        if (_pictures.ContainsKey(number))
        {
            Touch(number);
            return;
        }
        _pictures[number] = picture;
        _pictureOrder.AddFirst(number);
        while (_pictureOrder.Count > PictureCacheSize)
        {
            _pictures.Remove(_pictureOrder.Last!.Value);
            _pictureOrder.RemoveLast();
        }
    }

    private void Touch(int number)
    {
        _pictureOrder.Remove(number);
        _pictureOrder.AddFirst(number);
    }

    private static string Clip(string name) =>
        string.IsNullOrEmpty(name) ? "?" : name.Length <= AlbumEntry.MaxNameLength ? name : name[..AlbumEntry.MaxNameLength];

    // Kept as the side-car keeps it, so the page in memory and the page read back are the same.
    private static float Share(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f), 6) : 0f;
}

/// <summary>The files the album keeps its pages in: a scene service, so a host or a test chooses them.</summary>
public sealed record AlbumStorage(IFileFolder Folder);

/// <summary>Runs the album's jobs one after another: on the thread pool for a slow folder, else at once.</summary>
internal sealed class AlbumWorker(bool background)
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public void Run(Action job)
    {
        if (!background)
        {
            job();
            return;
        }
        lock (_gate) _tail = _tail.ContinueWith(_ => job(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public bool WaitIdle(TimeSpan timeout)
    {
        Task tail;
        lock (_gate) tail = _tail;
        return tail.Wait(timeout);
    }
}
