using DoodleDerby.Platform;

namespace DoodleDerby.Desktop;

internal static class HostPaths
{
    /// <summary>Assets shipped beside the executable (fonts).</summary>
    public static string AssetFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>
    /// The folder given on the command line, else the user's data folder. The folder is created
    /// here; if it cannot be, the game still runs and only saving fails (with log lines).
    /// </summary>
    public static string ResolveDataFolder(string? requested, Log log)
    {
        string folder;
        try { folder = DataFolder.Resolve(Game.DataFolderName, requested); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Warning($"Data folder '{requested}' is not a usable path ({ex.Message}); using the default one.");
            folder = DataFolder.Default(Game.DataFolderName);
        }
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"Data folder '{folder}' cannot be created ({ex.Message}); settings will not be saved.");
        }
        return folder;
    }

    /// <summary>The demo's own folder inside <paramref name="dataFolder"/>, made when missing.</summary>
    public static string DemoFolder(string dataFolder, Log log)
    {
        string folder = Path.Combine(dataFolder, "demo");
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"Demo folder '{folder}' cannot be created ({ex.Message}); the demo will not keep its settings.");
        }
        return folder;
    }
}
