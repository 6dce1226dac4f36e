namespace DoodleDerby.Platform;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataFolder
{
    public const string AppFolderName = "doodle-derby";

    /// <summary>
    /// <c>$XDG_DATA_HOME/doodle-derby</c>, else <c>~/.local/share/doodle-derby</c>. A relative
    /// XDG_DATA_HOME is ignored, as the base-directory convention asks.
    /// </summary>
    public static string Default() =>
        Default(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rule with the environment and home folder given (tests, hosts with odd setups).</summary>
    public static string Default(Func<string, string?> getEnvironment, string? home)
    {
        string? xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);
        if (string.IsNullOrWhiteSpace(home)) home = getEnvironment("HOME");
        // No home at all (a bare service account): fall back to the working folder rather than fail.
        if (string.IsNullOrWhiteSpace(home)) home = Environment.CurrentDirectory;
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>The folder given on the command line when there is one, else <see cref="Default()"/>.</summary>
    public static string Resolve(string? overrideFolder) =>
        string.IsNullOrWhiteSpace(overrideFolder) ? Default() : Path.GetFullPath(overrideFolder);
}
