namespace DoodleDerby.Platform;

/// <summary>
/// Where a game keeps its files on this machine. The folder's name is the game's to choose: the
/// host passes it in from the game, so the engine holds no game's name.
/// </summary>
public static class DataFolder
{
    /// <summary>
    /// <c>$XDG_DATA_HOME/<paramref name="appFolderName"/></c>, else
    /// <c>~/.local/share/<paramref name="appFolderName"/></c>. A relative XDG_DATA_HOME is ignored,
    /// as the base-directory convention asks.
    /// </summary>
    public static string Default(string appFolderName) =>
        Default(appFolderName, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rule with the environment and home folder given (tests, hosts with odd setups).</summary>
    public static string Default(string appFolderName, Func<string, string?> getEnvironment, string? home)
    {
        // A name that climbs out of the data folder or is empty would scatter the saves.
        if (string.IsNullOrWhiteSpace(appFolderName) || appFolderName != Path.GetFileName(appFolderName) || appFolderName is "." or "..")
            throw new ArgumentException($"'{appFolderName}' is not a plain folder name.", nameof(appFolderName));
        string? xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, appFolderName);
        if (string.IsNullOrWhiteSpace(home)) home = getEnvironment("HOME");
        // No home at all (a bare service account): fall back to the working folder rather than fail.
        if (string.IsNullOrWhiteSpace(home)) home = Environment.CurrentDirectory;
        return Path.Combine(home, ".local", "share", appFolderName);
    }

    /// <summary>The folder given on the command line when there is one, else <see cref="Default(string)"/>.</summary>
    public static string Resolve(string appFolderName, string? overrideFolder) =>
        string.IsNullOrWhiteSpace(overrideFolder) ? Default(appFolderName) : Path.GetFullPath(overrideFolder);
}
