using System.Diagnostics;
using System.Text;
using StbImageSharp;
using Xunit.Abstractions;
using static DoodleDerby.Desktop.Tests.ScreenShots;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The Windows publish run as a Windows player would meet it, under Wine on a virtual display of
/// its own: it starts, draws, keeps its saves where Windows keeps them, refuses a second game on
/// one folder, saves and quits when asked to close, and takes clicks.
/// </summary>
[Collection(PublishedGame.Name)]
public class WineSmokeTests(ITestOutputHelper output)
{
    // Where the board and Go! sit in the default window (Wine gives the 1280 x 720 window asked
    // for on a 720-line screen a little less height, for its title bar).
    private const int BoardX0 = 712, BoardX1 = 1070, BoardY0 = 160, BoardY1 = 500;

    [SkippableFact]
    public void StartsDrawsTheFirstLevelAndKeepsItsSavesUnderAppData()
    {
        var box = WineBox.Get();
        using var temp = new TempFolder();
        string shot = temp.File("first.png");
        var r = box.Run(new[] { "--frames", "30", "--screenshot", WineBox.WindowsPath(shot) });
        output.WriteLine(r.All);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("frames: 30", r.StdOut);

        // The first level: sky, track, boards, buttons and their shading, not a blank or one-colour window.
        var picture = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        for (int i = 0; i < picture.Data.Length; i += 3) colours.Add(picture.Data[i] << 16 | picture.Data[i + 1] << 8 | picture.Data[i + 2]);
        Assert.True(colours.Count > 1000, $"Only {colours.Count} colours in the first frame.");
        // Nothing of Linux's (X11, the C library's environment) is called on the way: it would throw here.
        Assert.DoesNotContain("Exception", r.All);
        Assert.True(Share(picture, BoardX0, BoardY0, BoardX1, BoardY1, (red, g, b) => red > 230 && g > 230 && b > 230) > 0.8, "No paint board in the first frame.");

        string saves = Path.Combine(box.RoamingAppData, "Doodle Derby");
        Assert.True(File.Exists(Path.Combine(saves, "prefs.json")), $"No prefs.json in {saves}.");
        Assert.True(File.Exists(Path.Combine(saves, "window.json")), $"No window.json in {saves}.");
        Assert.False(Directory.Exists(Path.Combine(box.UserProfile, ".local")), "The game wrote into a Linux-style folder of the Windows profile.");
    }

    [SkippableFact]
    public void ASecondGameIsRefusedAndTheFirstSavesAndQuitsWhenAskedToClose()
    {
        var box = WineBox.Get();
        using var temp = new TempFolder();
        string data = temp.File("data");
        HostProcess.Result? second = null;
        var first = box.Run(new[] { "--data-dir", WineBox.WindowsPath(data) }, timeoutSeconds: 300, whileRunning: game =>
        {
            game.WaitFor("First frame shown", timeoutSeconds: 90);
            second = box.Run(new[] { "--data-dir", WineBox.WindowsPath(data), "--frames", "5" }, timeoutSeconds: 90);
            // A size of the player's own, which only the save at the close request can keep. Sent
            // once the game has taken the window manager's answers to its own sizes, or it would
            // count this one among them.
            string window = box.GameWindow(game);
            game.WaitFor("a new size from here on is the player's", timeoutSeconds: 60);
            Assert.Equal(0, box.Tool("xdotool", $"windowsize {window} 1000 600"));
            // Drawn in the new layout (the colour column's red at the right edge) means a frame has
            // seen the size: a close request handled before that would save the old one.
            double red = box.UntilShot(window, temp.File("resized.png"),
                s => s.Width == 1000 && s.Height == 600 ? Share(s, 870, 120, 1000, 480, (rr, g, b) => rr > 200 && g < 90 && b < 90) : 0, v => v > 0.02, game);
            Assert.True(red > 0.02, "The game never drew itself at 1000 x 600.");
            // As the title bar's close button does: WM_CLOSE to the game's window.
            Assert.True(box.Wine("taskkill /IM DoodleDerby.Desktop.exe", out string said) == 0, said);
        });
        output.WriteLine(first.All);
        output.WriteLine(second?.All ?? "(no second game)");
        Assert.Equal(Program.AlreadyRunningExitCode, second!.ExitCode);
        Assert.Contains("already running", second.All);
        Assert.True(first.ExitCode == 0, $"The close request ended the game with {first.ExitCode}.\n{first.All}");
        string remembered = File.ReadAllText(Path.Combine(data, "window.json"));
        Assert.Contains("\"Width\": 1000", remembered);
        Assert.Contains("\"Height\": 600", remembered);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    /// <summary>A stroke on the board, then FIGHT!: the board gives way to the track and Go! comes up.</summary>
    [SkippableTheory]
    [InlineData("held click")]
    // Press and release with nothing between, as a touchpad tap arrives: both in one frame.
    [InlineData("quick click")]
    public void AClickOnFightStartsTheFight(string click)
    {
        var box = WineBox.Get();
        using var temp = new TempFolder();
        double board = 0, inked = 0, fight = 0, go = 0;
        var r = box.Run(new[] { "--data-dir", WineBox.WindowsPath(temp.File("data")), "--seed", "7" }, timeoutSeconds: 300, whileRunning: game =>
        {
            game.WaitFor("First frame shown", timeoutSeconds: 90);
            string window = box.GameWindow(game);
            string Capture() => temp.File("window.png");
            board = box.UntilShot(window, Capture(), s => Share(s, BoardX0, BoardY0, BoardX1, BoardY1, White), v => v > 0.8, game);
            box.Mouse($"mousemove --window {window} 760 330 mousedown 1");
            for (int x = 780; x <= 1000; x += 20) box.Mouse($"mousemove --window {window} {x} {330 + (x % 40)} sleep 0.03");
            box.Mouse("mouseup 1");
            inked = box.UntilShot(window, Capture(), s => Share(s, BoardX0, BoardY0, BoardX1, BoardY1, Ink), v => v > 0.005, game);

            // FIGHT! is found where it is drawn: the large green button under the boards.
            var (x0, y0) = box.Centre(box.Shot(window, Capture()), 400, 520, 880, 705, Green);
            box.Mouse($"mousemove --window {window} {x0} {y0}");
            box.Mouse(click == "quick click" ? "click 1" : "mousedown 1 sleep 0.15 mouseup 1");
            fight = box.UntilShot(window, Capture(), s => 1 - Share(s, BoardX0, BoardY0, BoardX1, BoardY1, White), v => v > 0.7, game);
            // The drive buttons come once the carrier has grown in.
            go = box.UntilShot(window, Capture(), s => Share(s, 1080, 500, 1230, 650, Green), v => v > 0.3, game);
            Assert.True(box.Wine("taskkill /IM DoodleDerby.Desktop.exe", out _) == 0);
        });
        output.WriteLine($"board white {board:P0}, inked {inked:P1}, board gone {fight:P0}, Go! green {go:P0}");
        output.WriteLine(r.All);
        Assert.True(board > 0.8, "No paint board on screen.");
        Assert.True(inked > 0.005, "The stroke did not reach the board.");
        Assert.True(fight > 0.7, $"After a {click} on FIGHT! the board is still there.");
        Assert.True(go > 0.3, "No Go! button in the fight.");
        Assert.Equal(0, r.ExitCode);
    }

    /// <summary>
    /// At 200 % the window is sized in points: 800 x 450 asked for is 1600 x 900 pixels, fitted to
    /// the 640 x 360 points of the 1280 x 720 screen. The whole game is in it and a stroke lands
    /// under the pointer. Wine also makes a screen-sized window a little shorter than asked (its
    /// title bar), which the game must notice.
    /// </summary>
    [SkippableFact]
    public void AtTwiceTheScaleTheWindowIsSizedInPointsAndTheStrokeLandsUnderThePointer()
    {
        var box = WineBox.Get();
        using var temp = new TempFolder();
        int lineY = 0, x0 = 0, x1 = 0, width = 0, height = 0;
        double onLine = 0, offLine = 1;
        box.SetScale(192);
        try
        {
            var r = box.Run(new[] { "--data-dir", WineBox.WindowsPath(temp.File("data")), "--width", "800", "--height", "450" }, timeoutSeconds: 120, whileRunning: game =>
            {
                game.WaitFor("First frame shown", timeoutSeconds: 90);
                string window = box.GameWindow(game);
                string capture = temp.File("window.png");
                var first = box.Shot(window, capture);
                (width, height) = (first.Width, first.Height);
                // The paint board: the white block in the right half.
                var (bx0, by0, bx1, by1) = WineBox.Bounds(first, first.Width / 2, first.Height / 6, first.Width, first.Height * 4 / 5, White);
                lineY = (by0 + by1) / 2;
                x0 = bx0 + (bx1 - bx0) / 5;
                x1 = bx1 - (bx1 - bx0) / 5;
                box.Mouse($"mousemove --window {window} {x0} {lineY} mousedown 1");
                for (int x = x0; x <= x1; x += 16) box.Mouse($"mousemove --window {window} {x} {lineY} sleep 0.03");
                box.Mouse("mouseup 1");
                onLine = box.UntilShot(window, capture, s => Share(s, x0 + 8, lineY - 6, x1 - 8, lineY + 6, Ink), v => v > 0.5, game);
                var painted = box.Shot(window, capture);
                offLine = Share(painted, x0 + 8, lineY - 60, x1 - 8, lineY - 30, Ink) + Share(painted, x0 + 8, lineY + 30, x1 - 8, lineY + 60, Ink);
                Assert.True(box.Wine("taskkill /IM DoodleDerby.Desktop.exe", out _) == 0);
            });
            output.WriteLine($"window {width} x {height}, stroke at y {lineY} from {x0} to {x1}: {onLine:P0} inked on the line, {offLine:P1} beside it");
            output.WriteLine(r.All);
            Assert.Equal(0, r.ExitCode);
            Assert.Contains("host: 1280x", r.All);
        }
        finally
        {
            box.SetScale(96);
        }
        Assert.Equal(1280, width);
        Assert.InRange(height, 680, 720);
        Assert.True(onLine > 0.5, $"The stroke is not under the pointer's path ({onLine:P0} of it inked).");
        Assert.True(offLine < 0.02, $"Ink away from the pointer's path ({offLine:P1}).");
    }

    private static bool White(int r, int g, int b) => r > 230 && g > 230 && b > 230;
    private static bool Ink(int r, int g, int b) => r < 80 && g < 80 && b < 90;
    private static bool Green(int r, int g, int b) => g > 150 && r < 120 && b < 140;
}

/// <summary>
/// Wine with a prefix of its own (a fresh Windows profile) and a virtual display of its own, made
/// once for the run's Wine tests and taken down when the run ends. The Windows publish comes from
/// the win-x64 profile, built here with the runtime packs NuGet serves.
/// </summary>
internal sealed class WineBox : IDisposable
{
    private static readonly object Gate = new();
    private static WineBox? s_shared;
    private readonly Process _server;
    private readonly TempFolder _prefix = new();

    public static WineBox Get()
    {
        Needs.Linux("Windows programs run here through Wine");
        Needs.Tool("wine", "the Windows build cannot be started (.ci/run installs it from the system's packages)");
        Needs.Tool("Xvfb", "there is no virtual display for it");
        Needs.Tool("xdotool", "its window cannot be found or driven");
        Needs.Tool("import", "its window cannot be captured (ImageMagick)");
        lock (Gate) return s_shared ??= new WineBox();
    }

    /// <summary>The shared box taken down, if one was made.</summary>
    public static void TakeDown()
    {
        lock (Gate)
        {
            s_shared?.Dispose();
            s_shared = null;
        }
    }

    private WineBox()
    {
        Program = Path.Combine(Publishes.Folder("win-x64"), "DoodleDerby.Desktop.exe");
        _server = PrivateXvfb.Start();
        try
        {
            Environment = Prepare();
        }
        catch
        {
            // Nothing is kept of a box that could not be made: no display, server or prefix left over.
            Dispose();
            throw;
        }
        string users = Path.Combine(_prefix.Path, "drive_c", "users");
        UserProfile = Directory.GetDirectories(users).Single(d => Path.GetFileName(d) != "Public");
    }

    private IReadOnlyDictionary<string, string?> Prepare()
    {
        Environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = PrivateXvfb.DisplayOf(_server),
            ["WAYLAND_DISPLAY"] = null,
            ["WINEPREFIX"] = _prefix.Path,
            ["WINEDEBUG"] = "-all",
            // No runtime or browser engine of Wine's own to install (the game brings its runtime),
            // and no menu entries for the prefix's programs in the desktop's menus.
            ["WINEDLLOVERRIDES"] = "mscoree,mshtml=;winemenubuilder.exe=d",
            // Wine links the profile's folders to the home's: a home of its own keeps the run's
            // files out of the real one.
            ["HOME"] = _prefix.Path,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        };
        // The prefix's first start makes its registry and folders (several seconds).
        Assert.True(Wine("wineboot --init", out string said, timeoutSeconds: 240) == 0, $"wineboot failed: {said}");
        Wait("wineserver", "-w", 240);
        return Environment;
    }

    public string Program { get; }

    public IReadOnlyDictionary<string, string?> Environment { get; private set; } = new Dictionary<string, string?>();

    /// <summary>The Windows profile's folder, as this machine sees it.</summary>
    public string UserProfile { get; }

    /// <summary>%APPDATA%.</summary>
    public string RoamingAppData => Path.Combine(UserProfile, "AppData", "Roaming");

    /// <summary>A path of this machine as the Windows program names it (Wine's Z: is the root).</summary>
    public static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    public int Tool(string name, string arguments) => Tool(name, arguments, out _);

    public int Tool(string name, string arguments, out string said) => HostProcess.Tool(name, arguments, out said, Environment);

    public void Mouse(string arguments) => Assert.Equal(0, Tool("xdotool", arguments));

    /// <summary>Runs one of Wine's own programs (wineboot, taskkill) in the prefix.</summary>
    public int Wine(string arguments, out string said, int timeoutSeconds = 60) => Wine(arguments.Split(' '), out said, timeoutSeconds);

    public int Wine(IEnumerable<string> arguments, out string said, int timeoutSeconds = 60)
    {
        var info = Start("wine", arguments);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        said = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(entireProcessTree: true); said += "(timed out)"; return -1; }
        said += stderr.Result;
        return p.ExitCode;
    }

    private void Wait(string program, string arguments, int timeoutSeconds)
    {
        using var p = Process.Start(Start(program, arguments.Split(' ')))!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) p.Kill(entireProcessTree: true);
    }

    private ProcessStartInfo Start(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in Environment)
        {
            if (v is null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        return info;
    }

    /// <summary>The game, run to its end under Wine; <paramref name="whileRunning"/> drives it meanwhile.</summary>
    public HostProcess.Result Run(IEnumerable<string> args, int timeoutSeconds = 120, Action<RunningHost>? whileRunning = null) =>
        HostProcess.RunProgram("wine", args.Prepend(Program), Environment, timeoutSeconds, whileRunning);

    /// <summary>The game's window once shown (by name: Wine's process ids are not the Windows program's).</summary>
    public string GameWindow(RunningHost game)
    {
        string window = "";
        Waiting.Until(() =>
        {
            if (Tool("xdotool", "search --onlyvisible --name \"^Doodle Derby$\"", out string found) != 0) return false;
            window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            return true;
        }, "the game's window being shown", game, timeoutSeconds: 60);
        return window;
    }

    /// <summary>The window's picture now.</summary>
    public ImageResult Shot(string window, string path)
    {
        Assert.Equal(0, Tool("import", $"-window {window} \"{path}\""));
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    /// <summary>Shots of the window until <paramref name="ok"/> holds for its measure or the time runs out; the last measure.</summary>
    public double UntilShot(string window, string path, Func<ImageResult, double> measure, Func<double, bool> ok, RunningHost game, int timeoutSeconds = 45)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            double value = measure(Shot(window, path));
            if (ok(value) || game.HasExited || clock.Elapsed.TotalSeconds > timeoutSeconds) return value;
            Thread.Sleep(200);
        }
    }

    /// <summary>The display scale of the prefix's next programs, in dots per inch (96 is 100 %).</summary>
    public void SetScale(int dpi)
    {
        foreach (var key in new[] { @"HKCU\Control Panel\Desktop", @"HKLM\System\CurrentControlSet\Hardware Profiles\Current\Software\Fonts" })
            Assert.True(Wine(new[] { "reg", "add", key, "/v", "LogPixels", "/t", "REG_DWORD", "/d", $"{dpi}", "/f" }, out string said) == 0, said);
    }

    /// <summary>The box around the pixels <paramref name="keep"/> accepts inside the given one.</summary>
    public static (int X0, int Y0, int X1, int Y1) Bounds(ImageResult image, int x0, int y0, int x1, int y1, Func<int, int, int, bool> keep)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = y0; y < Math.Min(y1, image.Height); y++)
            for (int x = x0; x < Math.Min(x1, image.Width); x++)
            {
                int i = (y * image.Width + x) * 3;
                if (!keep(image.Data[i], image.Data[i + 1], image.Data[i + 2])) continue;
                (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
            }
        Assert.True(maxX - minX > 100 && maxY - minY > 100, $"No large block of the colour looked for in {x0},{y0}-{x1},{y1}.");
        return (minX, minY, maxX, maxY);
    }

    /// <summary>The centre of the pixels <paramref name="keep"/> accepts inside the box.</summary>
    public (int X, int Y) Centre(ImageResult image, int x0, int y0, int x1, int y1, Func<int, int, int, bool> keep)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = y0; y < Math.Min(y1, image.Height); y++)
            for (int x = x0; x < Math.Min(x1, image.Width); x++)
            {
                int i = (y * image.Width + x) * 3;
                if (!keep(image.Data[i], image.Data[i + 1], image.Data[i + 2])) continue;
                sx += x;
                sy += y;
                n++;
            }
        Assert.True(n > 500, $"Nothing of the colour looked for in {x0},{y0}-{x1},{y1}.");
        return ((int)(sx / n), (int)(sy / n));
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Only this prefix's server: without WINEPREFIX the call would end the user's own Wine.
        if (Environment.ContainsKey("WINEPREFIX"))
        {
            try { Wait("wineserver", "-k", 30); }
            catch (System.ComponentModel.Win32Exception) { }
        }
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _prefix.Dispose();
    }
}
