using DoodleDerby.Platform;

namespace DoodleDerby.Desktop;

public static class Program
{
    /// <summary>Exit code when no display can be opened (the window would take the process down).</summary>
    public const int NoDisplayExitCode = 3;

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.ShowHelp)
        {
            foreach (var p in options.Problems) Console.Error.WriteLine(p);
            Console.WriteLine(HostOptions.HelpText);
            return 0;
        }

        var log = new Log { EchoToConsole = true };
        foreach (var p in options.Problems) log.Warning(p);

        if (!DisplayAvailable())
        {
            // raylib aborts the whole process when it cannot open a window; say why instead.
            log.Error("No display: set DISPLAY (or run under xvfb-run) to start the game window.");
            return NoDisplayExitCode;
        }

        // The pictures and sounds take about half a second to make: they are made on other
        // threads while this one opens the window and loads the fonts.
        _ = DoodleDerby.Content.SharedContent.WarmUpAsync();
        string dataDir = HostPaths.ResolveDataFolder(options.DataDir, log);
        // The demo keeps its own books: a player's level, coins and album are never touched by it.
        if (options.Demo) dataDir = HostPaths.DemoFolder(dataDir, log);
        using var host = new DesktopHost(options, dataDir, log);
        return host.Run();
    }

    private static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
