using DoodleDerby.Platform;

namespace DoodleDerby.Desktop;

public static class Program
{
    /// <summary>Exit code when no display can be opened (the window would take the process down).</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>Exit code when another game already runs with the same data folder.</summary>
    public const int AlreadyRunningExitCode = 4;

    public static int Main(string[] args)
    {
        var marks = new StartMarks();
        marks.Mark("main");
        // First, before the game starts threads of its own: it changes the process's environment.
        Input.ComposeTable.SkipUnlessChosen();
        Audio.SoundServerName.Apply();
        var options = HostOptions.Parse(args);
        if (options.Problems.Count > 0)
        {
            foreach (var p in options.Problems) Console.Error.WriteLine(p);
            Console.Error.WriteLine();
            Console.Error.WriteLine(HostOptions.HelpText);
            return HostOptions.UsageExitCode;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.HelpText);
            return 0;
        }

        var log = new Log { EchoToConsole = true };
        string dataDir = HostPaths.ResolveDataFolder(options.DataDir, log);
        // The demo keeps its own books: a player's level, coins and album are never touched by it.
        if (options.Demo) dataDir = HostPaths.DemoFolder(dataDir, log);

        // Before anything reads or writes the folder: a second game would overwrite the first one's saves.
        using var folderLock = DataFolderLock.Acquire(dataDir);
        if (folderLock.State == DataFolderLockState.InUse)
        {
            log.Error($"Doodle Derby is already running with the data folder {dataDir}. " +
                      "Switch to that game, or start this one with another --data-dir.");
            return AlreadyRunningExitCode;
        }
        if (folderLock.State == DataFolderLockState.Unavailable)
            log.Warning($"The data folder {dataDir} cannot be locked ({folderLock.Problem}); a second game on it would not be noticed.");

        if (!DisplayAvailable())
        {
            // raylib aborts the whole process when it cannot open a window; say why instead.
            log.Error(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: set DISPLAY (or run under xvfb-run) to start the game window."
                : "No display: the game's window opens through X11, and only WAYLAND_DISPLAY is set; set DISPLAY (a Wayland desktop's XWayland gives one).");
            return NoDisplayExitCode;
        }
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !Input.RawButtonEvents.XServerAnswers())
        {
            log.Error($"No display: the X server at DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")} does not answer (is it running, and may this user use it?).");
            return NoDisplayExitCode;
        }

        // The pictures and sounds take about half a second to make, and the physics engine and the
        // table reader tens of milliseconds at their first use: all of it is done on other threads
        // while this one opens the window and loads the fonts.
        _ = Game.WarmUpAsync();
        using var host = new DesktopHost(options, dataDir, log, marks);
        return host.Run();
    }

    /// <summary>
    /// The window library raylib brings for Linux is built for X11 alone (no Wayland backend), so
    /// a window needs an X server whatever else the session offers; on a Wayland desktop that is
    /// XWayland, named by DISPLAY like any other.
    /// </summary>
    private static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    }
}
