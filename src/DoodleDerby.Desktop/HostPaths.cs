using DoodleDerby.Platform;

namespace DoodleDerby.Desktop;

/// <summary>The desktop systems the game is published for; each keeps a program's files in its own place.</summary>
internal enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}

internal static class HostPaths
{
    /// <summary>The game's name as Windows and macOS players see it in their folders (and the window's title).</summary>
    public const string ProductName = "Doodle Derby";

    /// <summary>The system this process runs on (FreeBSD and the like keep files as Linux does).</summary>
    public static HostSystem ThisSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>Assets shipped beside the executable (fonts).</summary>
    public static string AssetFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>
    /// The folder given on the command line, else the user's data folder. The folder is created
    /// here; if it cannot be, the game still runs and only saving fails (with log lines).
    /// </summary>
    public static string ResolveDataFolder(string? requested, Log log)
    {
        string folder;
        try
        {
            folder = string.IsNullOrWhiteSpace(requested) ? DefaultForThisMachine(log) : Path.GetFullPath(requested);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Warning($"Data folder '{requested}' is not a usable path ({ex.Message}); using the default one.");
            folder = DefaultForThisMachine(log);
        }
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"Data folder '{folder}' cannot be created ({ex.Message}); settings will not be saved.");
        }
        return folder;
    }

    private static string DefaultForThisMachine(Log log)
    {
        var system = ThisSystem;
        string folder = DefaultDataFolder(system, Environment.GetEnvironmentVariable, f => Environment.GetFolderPath(f));
        if (system != HostSystem.Linux)
            CarryOverSaves(DefaultDataFolder(HostSystem.Linux, Environment.GetEnvironmentVariable, f => Environment.GetFolderPath(f)), folder, log);
        return folder;
    }

    /// <summary>
    /// Where <paramref name="system"/> keeps the game's saves. Windows: the roaming application
    /// data (%APPDATA%), which follows a player to another machine of their network and is where
    /// a player or a backup looks for a game's progress; the files are a few small JSON files and
    /// the doodle album, and a remembered window size that does not fit another screen is fitted
    /// at start anyway. macOS: Application Support in the player's Library. Linux and the rest:
    /// the XDG data folder, as before.
    /// </summary>
    /// <param name="environment">Reads an environment variable (the process's own, or a test's).</param>
    /// <param name="knownFolder">The system's answer for a known folder, empty when it has none.</param>
    public static string DefaultDataFolder(HostSystem system, Func<string, string?> environment, Func<Environment.SpecialFolder, string?> knownFolder)
    {
        string? home = knownFolder(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = environment(system == HostSystem.Windows ? "USERPROFILE" : "HOME");
        if (system == HostSystem.Windows)
        {
            string? roaming = knownFolder(Environment.SpecialFolder.ApplicationData);
            if (string.IsNullOrWhiteSpace(roaming)) roaming = environment("APPDATA");
            if (string.IsNullOrWhiteSpace(roaming) && !string.IsNullOrWhiteSpace(home)) roaming = Join(system, home, "AppData", "Roaming");
            // No profile at all (a bare service account): the working folder rather than no saves.
            if (string.IsNullOrWhiteSpace(roaming)) roaming = Environment.CurrentDirectory;
            return Join(system, roaming, ProductName);
        }
        if (system == HostSystem.MacOS)
        {
            if (string.IsNullOrWhiteSpace(home)) home = Environment.CurrentDirectory;
            return Join(system, home, "Library", "Application Support", ProductName);
        }
        return DataFolder.Default(Game.DataFolderName, environment, home);
    }

    /// <summary>
    /// Builds before these systems had folders of their own kept the saves in the Linux place
    /// (a .local folder in the player's home). Copied, not moved, on the first start that finds
    /// the new folder missing: the player keeps the level, coins and album, and the old copy is
    /// left for a build that still reads it.
    /// </summary>
    public static void CarryOverSaves(string oldFolder, string newFolder, Log log)
    {
        try
        {
            if (Directory.Exists(newFolder) || !Directory.Exists(oldFolder)) return;
            if (!Directory.EnumerateFileSystemEntries(oldFolder).Any(e => Path.GetFileName(e) != DataFolderLock.FileName)) return;
            string partial = newFolder + ".copying";
            if (Directory.Exists(partial)) Directory.Delete(partial, recursive: true);
            CopyTree(oldFolder, partial);
            // Only a whole copy takes the folder's name: one cut short is made again next time.
            Directory.Move(partial, newFolder);
            log.Info($"Saves copied from {oldFolder} to {newFolder}, where this system keeps them.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"The saves in {oldFolder} could not be copied to {newFolder} ({ex.Message}); the game starts afresh there and the old files are untouched.");
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            if (Path.GetFileName(file) != DataFolderLock.FileName)
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(from))
            CopyTree(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    // Paths of the system asked about, not of the one running: the tests ask about all three.
    private static string Join(HostSystem system, params string[] parts)
    {
        char separator = system == HostSystem.Windows ? '\\' : '/';
        var joined = new System.Text.StringBuilder(parts[0].TrimEnd('/', separator));
        for (int i = 1; i < parts.Length; i++) joined.Append(separator).Append(parts[i].Trim('/', separator));
        return joined.ToString();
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
