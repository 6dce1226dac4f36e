using System.Text.Json;
using System.Text.Json.Serialization;
using DoodleDerby.Platform;

namespace DoodleDerby.Desktop;

/// <summary>
/// What the host remembers about its window between runs (<c>window.json</c> in the data folder).
/// Kept apart from the game's preference store: the game never needs to know the window size.
/// </summary>
public sealed class HostSettings
{
    public const string FileName = "window.json";

    public int Width { get; set; } = HostOptions.DefaultWidth;
    public int Height { get; set; } = HostOptions.DefaultHeight;
    public bool Fullscreen { get; set; }

    /// <summary>Reads the file; a missing one gives defaults, a broken one is kept aside with a log line.</summary>
    public static HostSettings Load(string folder, Log log)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new HostSettings();
        try
        {
            var loaded = JsonSerializer.Deserialize(File.ReadAllText(path), HostSettingsJson.Default.HostSettings);
            if (loaded is null) throw new JsonException("empty document");
            loaded.Sanitise(log);
            return loaded;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string aside = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
            try { File.Copy(path, aside, overwrite: true); }
            catch (Exception copyEx) when (copyEx is IOException or UnauthorizedAccessException) { aside = "(could not be kept)"; }
            log.Warning($"Window settings '{path}' unreadable ({ex.Message}); using defaults, old file kept as {aside}.");
            return new HostSettings();
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a crash mid-write never leaves half a file.</summary>
    public bool Save(string folder, Log log)
    {
        string path = Path.Combine(folder, FileName);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, this, HostSettingsJson.Default.HostSettings);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"Could not save window settings to '{path}': {ex.Message}");
            return false;
        }
    }

    private void Sanitise(Log log)
    {
        int w = Math.Clamp(Width, HostOptions.MinWidth, HostOptions.MaxSize);
        int h = Math.Clamp(Height, HostOptions.MinHeight, HostOptions.MaxSize);
        if (w != Width || h != Height)
        {
            log.Warning($"Remembered window size {Width}x{Height} is out of range; using {w}x{h}.");
            Width = w;
            Height = h;
        }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(HostSettings))]
internal sealed partial class HostSettingsJson : JsonSerializerContext;
