using System.Diagnostics;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// A private virtual display with a real window manager (openbox) on it, for what only a window
/// manager does: minimising, maximising, taking the focus away, closing. Its own display, so the
/// other window tests keep their bare one. Key bindings of our own drive it: Ctrl+Alt+I minimises,
/// Ctrl+Alt+M maximises, Ctrl+Alt+Q closes (what the title bar's close button does).
/// </summary>
internal sealed class ManagedDisplay : IDisposable
{
    private const string Config = """
        <?xml version="1.0" encoding="UTF-8"?>
        <openbox_config xmlns="http://openbox.org/3.4/rc">
          <focus><focusNew>yes</focusNew><followMouse>no</followMouse></focus>
          <keyboard>
            <keybind key="C-A-i"><action name="Iconify"/></keybind>
            <keybind key="C-A-m"><action name="ToggleMaximize"/></keybind>
            <keybind key="C-A-q"><action name="Close"/></keybind>
          </keyboard>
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
        Needs.Tool("xdotool", "no key can be sent to the window manager");
        Needs.Tool("xprop", "the window manager cannot be seen starting");
    }

    public ManagedDisplay()
    {
        // -displayfd: the server picks a free display and writes its number once it accepts clients.
        _server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        string? number = _server.StandardOutput.ReadLine();
        Assert.True(int.TryParse(number, out _), $"Xvfb did not say which display it took ({number}).");
        Display = ":" + number;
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
    /// Waits for the game's window to be shown, and gives its id once the window manager has made
    /// it the active window: its key bindings act on the window with the focus, and a busy machine
    /// can map the window well before the focus follows.
    /// </summary>
    public string GameWindow(Process game)
    {
        Assert.Equal(0, Tool("xdotool", $"search --sync --onlyvisible --pid {game.Id} --name \"^Doodle Derby$\"", out string found));
        string window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        Assert.Equal(0, Tool("xdotool", $"windowactivate --sync {window}"));
        return window;
    }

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
