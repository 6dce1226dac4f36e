using System.Text.Json;
using DoodleDerby.Platform;

namespace DoodleDerby.Desktop;

/// <summary>
/// What the host remembers about its window between runs (<c>window.json</c> in the data folder):
/// the size and screen mode the player chose in the game, never a one-off from the command line.
/// Kept apart from the game's preference store: the game never needs to know the window size.
/// </summary>
public sealed class HostSettings
{
    public const string FileName = "window.json";

    /// <summary>
    /// The longest file taken for window settings: four values fill a hundred bytes. Anything
    /// near this is not ours, and reading a file of hundreds of megabytes would cost the start
    /// as much memory several times over.
    /// </summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The windowed size, in screen units. A maximised or fullscreen window leaves it alone.</summary>
    public int Width { get; set; } = HostOptions.DefaultWidth;
    public int Height { get; set; } = HostOptions.DefaultHeight;
    public bool Fullscreen { get; set; }

    /// <summary>Maximised is a state of the window, not a size: the next start maximises again.</summary>
    public bool Maximized { get; set; }

    /// <summary>Set at load when the file can never be replaced (a folder stands in its place): saving is skipped.</summary>
    public string? Unwritable { get; private set; }

    /// <summary>Where a damaged file was moved at load, if one was found.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>
    /// Reads the file. A missing one gives defaults; one that is not a settings object, or far too
    /// long to be one, is moved aside unread (the person may want it) and defaults are used; sizes
    /// out of range are clamped. Each repair says so in one log line.
    /// </summary>
    public static HostSettings Load(string folder, Log log, Func<DateTime>? now = null)
    {
        string path = Path.Combine(folder, FileName);
        var settings = new HostSettings();
        // A temporary file is only ever a write of ours that never reached its rename (the folder's
        // lock says no other game is writing one now).
        try { File.Delete(path + ".tmp"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        if (Directory.Exists(path))
        {
            settings.Unwritable = "a folder stands where the file should be";
            log.Warning($"Window settings '{path}' is a folder, not a file; using the default window, and the window " +
                        "will not be remembered until that folder is moved away.");
            return settings;
        }
        if (!File.Exists(path)) return settings;

        string? problem;
        try
        {
            var bytes = DurableFile.ReadAtMost(path, MaxFileBytes);
            if (bytes is null) return settings; // gone since we looked
            problem = settings.Parse(bytes, log, path);
        }
        catch (FileTooLargeException ex)
        {
            problem = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window settings '{path}' cannot be read ({ex.Message}); using the default window.");
            return settings;
        }
        if (problem is null) return settings;

        // Moved, as prefs.json is: a copy of a huge file would cost its size again on the disk.
        // Never over an earlier copy, even one from this same second.
        string aside = DurableFile.KeptAsideName(path, (now ?? (() => DateTime.Now))());
        try
        {
            File.Move(path, aside, overwrite: false);
            settings.KeptAside = aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            aside = $"(could not be kept: {ex.Message})";
        }
        log.Warning($"Window settings '{path}' unreadable ({problem}); using defaults, old file kept as {aside}.");
        return settings;
    }

    /// <summary>Writes through a temporary file and a rename, so a crash mid-write never leaves half a file.</summary>
    public bool Save(string folder, Log log)
    {
        if (Unwritable is not null) return false; // said once at load; not again on every exit
        string path = Path.Combine(folder, FileName);
        string temp = path + ".tmp";
        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(Width), Width);
            w.WriteNumber(nameof(Height), Height);
            w.WriteBoolean(nameof(Fullscreen), Fullscreen);
            w.WriteBoolean(nameof(Maximized), Maximized);
            w.WriteEndObject();
        }
        try
        {
            Directory.CreateDirectory(folder);
            // A temp file left by a killed write would stop the replace, which never overwrites one.
            if (File.Exists(temp)) File.Delete(temp);
            DurableFile.Replace(path, temp, json.GetBuffer().AsSpan(0, (int)json.Length));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"Could not save window settings to '{path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Fills the settings from the text; answers why the file is unusable, or null.</summary>
    private string? Parse(byte[] bytes, Log log, string path)
    {
        ReadOnlyMemory<byte> text = bytes;
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) text = text[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            return text.Span.Trim(" \t\r\n"u8).Length == 0 ? "the file is empty" : $"not valid JSON: {ex.Message}";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"its top level is {root.ValueKind}, not an object";
            var notes = new List<string>();
            Width = ReadSize(root, nameof(Width), HostOptions.MinWidth, HostOptions.DefaultWidth, notes);
            Height = ReadSize(root, nameof(Height), HostOptions.MinHeight, HostOptions.DefaultHeight, notes);
            Fullscreen = ReadFlag(root, nameof(Fullscreen), notes);
            Maximized = ReadFlag(root, nameof(Maximized), notes);
            if (notes.Count > 0) log.Warning($"Window settings '{path}': {string.Join("; ", notes)}.");
        }
        return null;
    }

    /// <summary>
    /// Any JSON number is a size: a fraction is rounded and anything past the limits (even one far
    /// beyond a 32-bit integer, like 1e9 or -1e300) is clamped to them, so a hand-edited file keeps
    /// as much of its meaning as it can. Another kind of value keeps the default.
    /// </summary>
    private static int ReadSize(JsonElement root, string name, int min, int fallback, List<string> notes)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            notes.Add($"{name} {v.GetRawText()} is not a number, using {fallback}");
            return fallback;
        }
        double clamped = Math.Clamp(Math.Round(d), min, HostOptions.MaxSize);
        int size = (int)clamped;
        if (clamped != d) notes.Add($"{name} {v.GetRawText()} is outside {min}..{HostOptions.MaxSize} or not whole, using {size}");
        return size;
    }

    private static bool ReadFlag(JsonElement root, string name, List<string> notes)
    {
        if (!root.TryGetProperty(name, out var v)) return false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        notes.Add($"{name} {v.GetRawText()} is not true or false, using false");
        return false;
    }
}
