using System.Diagnostics;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// A private virtual display with a real window manager (openbox) on it, for what only a window
/// manager does: minimising, maximising, taking the focus away, closing. Its own display, so the
/// other window tests keep their bare one. The window manager is asked by id (wmctrl, xdotool's
/// window requests), as a task bar or the title bar's buttons do: unlike its key bindings, such a
/// request does not depend on which window has the keyboard focus at that moment.
/// </summary>
internal sealed class ManagedDisplay : IDisposable
{
    private const string Config = """
        <?xml version="1.0" encoding="UTF-8"?>
        <openbox_config xmlns="http://openbox.org/3.4/rc">
          <focus><focusNew>yes</focusNew><followMouse>no</followMouse></focus>
        </openbox_config>
        """;

    private readonly Process _server;
    private readonly Process? _manager;
    private readonly TempFolder _folder = new();

    public static void Require()
    {
        Needs.Linux("runs its own X server");
        Needs.Tool("Xvfb", "no private display can be started");
        Needs.Tool("openbox", "there is no window manager to minimise or maximise the window (.ci/run installs it)");
        Needs.Tool("xdotool", "the game's window cannot be found or focused");
        Needs.Tool("wmctrl", "the window manager cannot be asked to maximise or close the window (.ci/run installs it)");
        Needs.Tool("xprop", "the window manager cannot be seen starting");
    }

    public ManagedDisplay()
    {
        _server = PrivateXvfb.Start();
        Display = PrivateXvfb.DisplayOf(_server);
        Environment = new Dictionary<string, string?> { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };

        File.WriteAllText(_folder.File("rc.xml"), Config);
        var start = new ProcessStartInfo("openbox", $"--sm-disable --config-file \"{_folder.File("rc.xml")}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = Display;
        _manager = Process.Start(start)!;
        _manager.OutputDataReceived += (_, _) => { };
        _manager.ErrorDataReceived += (_, _) => { };
        _manager.BeginOutputReadLine();
        _manager.BeginErrorReadLine();
        // A window manager announces itself on the root window; until then the game would open unmanaged.
        for (int i = 0; i < 200; i++)
        {
            Tool("xprop", "-root _NET_SUPPORTING_WM_CHECK", out string answer);
            if (answer.Contains("window id", StringComparison.Ordinal)) return;
            Assert.False(_manager.HasExited, "openbox stopped while starting.");
            Thread.Sleep(50);
        }
        Assert.Fail("openbox never took the display.");
    }

    public string Display { get; }

    /// <summary>The environment for a process on this display.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    public int Tool(string name, string arguments) => Tool(name, arguments, out _);

    public int Tool(string name, string arguments, out string output) => HostProcess.Tool(name, arguments, out output, Environment);

    /// <summary>
    /// Waits for the game's window to be shown and gives its id once it has the keyboard focus, as
    /// the window manager and the game itself both see it: keys sent before then go elsewhere, and
    /// a busy machine can map the window well before the focus follows.
    /// </summary>
    public string GameWindow(RunningHost game)
    {
        string window = game.Window(Environment);
        Focus(game, window);
        return window;
    }

    /// <summary>Asks the window manager to make the window the active one until it has the focus, and the game has said so after <paramref name="since"/>.</summary>
    public void Focus(RunningHost game, string window, int since = 0) => game.Focus(window, Environment, "windowactivate", since);

    /// <summary>Whether the window's <paramref name="property"/> (from xprop) mentions <paramref name="fragment"/>.</summary>
    public bool Shows(string window, string property, string fragment) =>
        Tool("xprop", $"-id {window} {property}", out string answer) == 0 && answer.Contains(fragment, StringComparison.Ordinal);

    public void Dispose()
    {
        foreach (var p in new[] { _manager, _server })
        {
            if (p is null) continue;
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        _folder.Dispose();
    }
}
