using System.Text.Json;

namespace DoodleDerby.Platform;

/// <summary>
/// Preferences kept in <c>prefs.json</c> in the data folder.
/// <para>When values reach the disk: every change marks the store dirty and <see cref="Flush"/>
/// writes it; <see cref="PreferenceSaveSystem"/> calls Flush at the very end of each frame, so a value
/// set in a frame is on disk before the next frame starts, however many values that frame set (the
/// coin counter credits thirty landings in a second; one write a frame keeps that cheap). A host that
/// runs without a scene can pass <c>saveOnEverySet</c> instead. <see cref="Save"/> writes at once.</para>
/// <para>Writes are atomic: a temp file in the same folder, flushed to disk, then renamed over the old
/// file, so a kill at any moment leaves either the old or the new complete file.</para>
/// <para>A file that cannot be read as preferences is never deleted or overwritten: it is renamed to
/// <c>prefs.json.corrupt-yyyyMMdd-HHmmss</c>, the defaults are used and one line says so; so is a file
/// longer than <see cref="MaxFileBytes"/>, unread. A failing write is logged, told to
/// <see cref="Trouble"/> for the player, and the values stay in memory; nothing here throws at the game.</para>
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// The longest file taken for preferences. The game's few numbers fill a few hundred bytes; a
    /// file of megabytes is not a save, and reading one would cost the game that much memory and more.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;
    private const string TempMarker = ".tmp-";
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Func<DateTime> _now;
    private readonly PreferenceValues _values;
    private readonly bool _saveOnEverySet;

    // What this build does not understand is written back untouched: other top-level entries, and
    // entries of a known section whose value has the wrong type (kept until the game sets that key).
    private readonly List<KeyValuePair<string, JsonElement>> _unknownTopLevel = new();
    private readonly Dictionary<string, JsonElement>[] _foreign =
    {
        new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal),
    };

    private long _savedVersion;
    private bool _corruptFileInPlace; // a damaged file we could not move aside: never write over it
    private bool _writeFailing;
    private int _skipFlushes;
    private int _backoff;

    /// <param name="folder">The data folder (created on the first write).</param>
    /// <param name="log">Where problems with the file are reported.</param>
    /// <param name="saveOnEverySet">Write on every change instead of waiting for <see cref="Flush"/>.</param>
    /// <param name="now">The clock for the corrupt-file stamp (tests pin it).</param>
    public JsonPreferenceStore(string folder, Log log, bool saveOnEverySet = false, Func<DateTime>? now = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _log = log;
        _now = now ?? (() => DateTime.Now);
        _saveOnEverySet = saveOnEverySet;
        _values = new PreferenceValues(log);
        lock (_gate) Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Changes not yet on disk.</summary>
    public bool IsDirty { get { lock (_gate) return _values.Version != _savedVersion; } }

    /// <summary>Where the last damaged file was moved, if one was found when loading.</summary>
    public string? LastCorruptCopy { get; private set; }

    /// <summary>Where a write that starts to fail is told, for the player to hear of it (the game sets it).</summary>
    public SaveTrouble? Trouble { get; set; }

    /// <summary>Completed writes (each one a full atomic replace).</summary>
    public int WriteCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) { lock (_gate) return _values.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue = 0f) { lock (_gate) return _values.GetFloat(key, defaultValue); }
    public string GetString(string key, string defaultValue = "") { lock (_gate) return _values.GetString(key, defaultValue); }
    public bool HasKey(string key) { lock (_gate) return _values.HasKey(key); }

    public void SetInt(string key, int value) { lock (_gate) { _values.SetInt(key, value); AfterChange(); } }
    public void SetFloat(string key, float value) { lock (_gate) { _values.SetFloat(key, value); AfterChange(); } }
    public void SetString(string key, string value) { lock (_gate) { _values.SetString(key, value); AfterChange(); } }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (key is null) return;
            bool foreign = false;
            foreach (var section in _foreign) foreign |= section.Remove(key);
            if (foreign) _values.Touch();
            _values.DeleteKey(key);
            AfterChange();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            foreach (var section in _foreign) section.Clear();
            _values.DeleteAll();
            AfterChange();
        }
    }

    /// <summary>Writes now if anything changed since the last write.</summary>
    public void Save()
    {
        lock (_gate)
        {
            _skipFlushes = 0;
            if (_values.Version != _savedVersion) Write();
        }
    }

    /// <summary>
    /// The cheap per-frame call: writes when dirty. After a failed write it waits a growing number of
    /// calls before trying again, so a read-only disk costs nothing per frame.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_values.Version == _savedVersion) return;
            if (_skipFlushes > 0) { _skipFlushes--; return; }
            Write();
        }
    }

    public void Dispose() => Save();

    private void AfterChange()
    {
        if (_saveOnEverySet && _values.Version != _savedVersion) Write();
    }

    // ---- reading ---------------------------------------------------------------------------------

    private void Load()
    {
        RemoveLeftoverTempFiles();
        if (Directory.Exists(FilePath))
        {
            SetAside("a folder stands where the file should be");
            return;
        }
        if (!File.Exists(FilePath)) return; // first run

        byte[]? bytes;
        try
        {
            bytes = DurableFile.ReadAtMost(FilePath, MaxFileBytes);
        }
        catch (FileTooLargeException ex)
        {
            SetAside(ex.Message);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside($"it cannot be read: {ex.Message}");
            return;
        }
        if (bytes is null) return; // gone since we looked: a first run after all

        string? problem = Parse(bytes, out var ignoredKeys);
        if (problem is not null)
        {
            ClearParsed();
            SetAside(problem);
            return;
        }
        if (ignoredKeys.Count > 0)
            _log.Warning($"Preferences: ignored {ignoredKeys.Count} value(s) of the wrong type in {FilePath}: {string.Join(", ", ignoredKeys)}.");
        _savedVersion = _values.Version;
    }

    /// <summary>Fills the values from the file's bytes; answers why the file is unusable, or null.</summary>
    private string? Parse(byte[] bytes, out List<string> ignoredKeys)
    {
        ignoredKeys = new List<string>();
        ReadOnlyMemory<byte> data = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) data = data[3..];
        if (IsBlank(data.Span)) return "the file is empty";

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data, ReadOptions);
        }
        catch (JsonException ex)
        {
            return $"it is not valid JSON ({ex.Message})";
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"its top level is {Describe(root.ValueKind)}, not an object";
            foreach (var prop in root.EnumerateObject())
            {
                int section = SectionIndex(prop.Name);
                if (section < 0)
                {
                    _unknownTopLevel.Add(new(prop.Name, prop.Value.Clone()));
                    continue;
                }
                if (prop.Value.ValueKind != JsonValueKind.Object)
                    return $"its \"{prop.Name}\" entry is {Describe(prop.Value.ValueKind)}, not an object";
                foreach (var entry in prop.Value.EnumerateObject())
                {
                    if (!ReadEntry(section, entry))
                    {
                        ignoredKeys.Add($"{prop.Name}.{entry.Name}");
                        _foreign[section][entry.Name] = entry.Value.Clone();
                    }
                }
            }
        }
        return null;
    }

    private bool ReadEntry(int section, JsonProperty entry)
    {
        var v = entry.Value;
        switch (section)
        {
            case 0:
                if (v.ValueKind != JsonValueKind.Number) return false;
                if (v.TryGetInt32(out int i)) { _values.Ints[entry.Name] = i; return true; }
                if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    _values.Ints[entry.Name] = (int)d;
                    return true;
                }
                return false;
            case 1:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double f)) return false;
                float value = (float)f;
                if (!float.IsFinite(value)) return false;
                _values.Floats[entry.Name] = value;
                return true;
            default:
                if (v.ValueKind != JsonValueKind.String) return false;
                _values.Strings[entry.Name] = v.GetString() ?? "";
                return true;
        }
    }

    private void ClearParsed()
    {
        _values.Ints.Clear();
        _values.Floats.Clear();
        _values.Strings.Clear();
        _unknownTopLevel.Clear();
        foreach (var section in _foreign) section.Clear();
        _savedVersion = _values.Version;
    }

    /// <summary>Moves the damaged file (or folder) out of the way, keeping it for a person to look at.</summary>
    private void SetAside(string reason)
    {
        string target = DurableFile.KeptAsideName(FilePath, _now());
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
            else File.Move(FilePath, target);
            LastCorruptCopy = target;
            _corruptFileInPlace = false;
            _log.Warning($"Preferences: {FilePath} was unusable ({reason}); kept it as {target} and started from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _corruptFileInPlace = true;
            _log.Warning($"Preferences: {FilePath} was unusable ({reason}) and could not be moved aside ({ex.Message}); " +
                         "using defaults and leaving the file untouched.");
        }
    }

    private void RemoveLeftoverTempFiles()
    {
        // A temp file is only ever a half-finished write of ours (the rename never happened), not data.
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var tmp in Directory.EnumerateFiles(Folder, FileName + TempMarker + "*"))
            {
                try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // ---- writing ---------------------------------------------------------------------------------

    private void Write()
    {
        long version = _values.Version;
        if (_corruptFileInPlace)
        {
            // Try once more to move the damaged file aside; if it still sits there, we do not write over it.
            if (File.Exists(FilePath) || Directory.Exists(FilePath)) SetAside("found when loading");
            else _corruptFileInPlace = false;
            if (_corruptFileInPlace) { WriteFailed("a damaged file that could not be moved aside is in the way"); return; }
        }

        byte[] bytes = Serialise();
        // Twelve hex digits make a write's temp file its own (the folder lock keeps other games out).
        string tmp = FilePath + TempMarker + Random.Shared.NextInt64(1L << 48).ToString("x12", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(Folder);
            DurableFile.Replace(FilePath, tmp, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            WriteFailed(ex.Message, ex);
            return;
        }

        _savedVersion = version;
        WriteCount++;
        _skipFlushes = 0;
        _backoff = 0;
        if (_writeFailing)
        {
            _writeFailing = false;
            _log.Info($"Preferences: saved to {FilePath} again.");
        }
    }

    private void WriteFailed(string reason, Exception? cause = null)
    {
        // One line (and one note for the player) when writing starts to fail, not one a frame; the
        // values stay in memory.
        if (!_writeFailing)
        {
            _log.Warning($"Preferences: could not save to {FilePath} ({reason}); keeping the values in memory.");
            Trouble?.Report("your progress", cause);
        }
        _writeFailing = true;
        _backoff = Math.Min(_backoff == 0 ? 1 : _backoff * 2, 256);
        _skipFlushes = _backoff;
    }

    private byte[] Serialise()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject(IntsSection);
            foreach (var key in SortedKeys(_values.Ints)) w.WriteNumber(key, _values.Ints[key]);
            WriteForeign(w, 0);
            w.WriteEndObject();
            w.WriteStartObject(FloatsSection);
            foreach (var key in SortedKeys(_values.Floats)) w.WriteNumber(key, _values.Floats[key]);
            WriteForeign(w, 1);
            w.WriteEndObject();
            w.WriteStartObject(StringsSection);
            foreach (var key in SortedKeys(_values.Strings)) w.WriteString(key, _values.Strings[key]);
            WriteForeign(w, 2);
            w.WriteEndObject();
            foreach (var kv in _unknownTopLevel)
            {
                w.WritePropertyName(kv.Key);
                kv.Value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private void WriteForeign(Utf8JsonWriter w, int section)
    {
        foreach (var kv in _foreign[section])
        {
            if (_values.HasKey(kv.Key)) continue; // the game set this key since: its new value wins
            w.WritePropertyName(kv.Key);
            kv.Value.WriteTo(w);
        }
    }

    // Keys in ordinal order, so the same values always make the same file. A plain array sort: the
    // first save comes in the game's first frame, and a sorting query over the entries would have
    // the JIT compile a dozen generic methods for it right then.
    private static string[] SortedKeys<T>(Dictionary<string, T> d)
    {
        var keys = new string[d.Count];
        d.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    private static int SectionIndex(string name) => name switch
    {
        IntsSection => 0,
        FloatsSection => 1,
        StringsSection => 2,
        _ => -1,
    };

    private static bool IsBlank(ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}

/// <summary>Writes dirty preferences at the very end of each frame (after every other system).</summary>
public sealed class PreferenceSaveSystem : SceneSystem
{
    private readonly JsonPreferenceStore _store;

    public PreferenceSaveSystem(JsonPreferenceStore store) { _store = store; }

    public override int Order => int.MaxValue;

    public override void LateUpdate(Scene scene, float deltaTime) => _store.Flush();
}
