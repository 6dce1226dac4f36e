using System.Text.Json;
using StbImageSharp;
using Xunit.Abstractions;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// Starts the real window under the current display, lets the game run, and reads back the
/// screenshot it wrote. Without a display these tests return early with a line saying so.
/// </summary>
public class WindowTests
{
    private readonly ITestOutputHelper _output;

    public WindowTests(ITestOutputHelper output) { _output = output; }

    private bool NoDisplay()
    {
        if (HostProcess.HasDisplay) return false;
        _output.WriteLine("SKIPPED: no DISPLAY is set; run under xvfb-run (as .ci/run does) to exercise the window.");
        return true;
    }

    private static ImageResult Decode(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot at {path}.");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    [Fact]
    public void NinetyFramesDrawTheSceneAndTheInterface()
    {
        if (NoDisplay()) return;
        using var data = new TempFolder();
        string shot = data.File("shot.png");
        var r = HostProcess.Run(new[] { "--frames", "90", "--screenshot", shot, "--data-dir", data.Path, "--seed", "7" });
        _output.WriteLine(r.All);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(90, r.Summary("frames"));
        Assert.DoesNotContain("[Error]", r.StdErr);

        var image = Decode(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var picture = new Picture(image);
        Assert.True(picture.DistinctColours() >= 32, $"Only {picture.DistinctColours()} colours: the frame looks blank.");
        // The top rows show the world behind the boards, hills or sky: green or blue well above red.
        var sky = picture.Average(0, 0, image.Width, 20);
        Assert.True(Math.Max(sky.G, sky.B) > sky.R + 20, $"Top of the frame shows neither land nor sky: {sky}.");

        // The first scene shows its interface (level banner, sound switch); the pattern test checks
        // in detail where and how commands land.
        Assert.True(r.Summary("ui-commands") > 0, "No interface was drawn.");
        // Meshes leave shapes across rows; the background alone is one colour per row.
        int? meshes = r.Summary("mesh-draws");
        Assert.NotNull(meshes);
        if (meshes > 0)
        {
            int varied = picture.RowsWithDetail(image.Height / 4, image.Height * 3 / 4);
            Assert.True(varied > image.Height / 8, $"{meshes} meshes were drawn but only {varied} middle rows show any detail.");
        }
        else
        {
            _output.WriteLine("The scene has no mesh renderers yet: only the background was checked.");
        }

        // "Level 01" sits in the middle of its banner: the widths the layout measured are the
        // widths the font draws (once they came back zero, and every centred label slid right).
        var ink = picture.Where(p => p.X > 500 && p.X < 780 && p.Y > 30 && p.Y < 82 && p.R < 90 && p.G < 90 && p.B < 120);
        Assert.True(ink.Count > 200, $"No banner text ({ink.Count} dark pixels).");
        double left = ink.Min(p => p.X), right = ink.Max(p => p.X);
        Assert.True(Math.Abs((left + right) / 2 - 640) < 12, $"The banner text spans x {left}..{right}, not centred on 640.");

        Assert.True(File.Exists(data.File("window.json")), "Window settings were not saved on exit.");
    }

    /// <summary>
    /// The host's check picture: a red box at +X, a blue one at -X, a board green below and yellow
    /// above (its texture's bottom row first), on a grey ground under a light from straight above.
    /// </summary>
    [Fact]
    public void TheTestPatternComesOutTheRightWayRoundAndUp()
    {
        if (NoDisplay()) return;
        using var data = new TempFolder();
        string shot = data.File("pattern.png");
        var r = HostProcess.Run(new[] { "--frames", "90", "--test-pattern", "--screenshot", shot, "--data-dir", data.Path });
        _output.WriteLine(r.All);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(4, r.Summary("mesh-draws"));
        // Once warm, a frame of input, stepping and drawing allocates (next to) nothing.
        Assert.InRange(r.Summary("alloc-per-frame") ?? int.MaxValue, 0, 64);

        var picture = new Picture(Decode(shot));
        var red = picture.Where(p => p.R > 180 && p.G < 70 && p.B < 70);
        var blue = picture.Where(p => p.B > 180 && p.R < 70 && p.G < 90);
        var yellow = picture.Where(p => p.R > 220 && p.G > 200 && p.B < 60);
        var green = picture.Where(p => p.G > 170 && p.R < 40 && p.B < 90);
        foreach (var (name, set) in new[] { ("red", red), ("blue", blue), ("yellow", yellow), ("green", green) })
            Assert.True(set.Count > 2000, $"Only {set.Count} {name} pixels in the pattern.");

        // +X is to the right on screen, as the game's cameras have it.
        Assert.All(red, p => Assert.True(p.X > picture.Width / 2, $"A red pixel at x={p.X} is left of centre."));
        Assert.All(blue, p => Assert.True(p.X < picture.Width / 2, $"A blue pixel at x={p.X} is right of centre."));
        // The texture's top rows (stored last) are at the top of the board.
        Assert.True(yellow.Average(p => p.Y) < green.Average(p => p.Y), "The board's picture is upside down.");

        // Shadows: the ground in front is one flat grey except for darker blobs under the boxes.
        int lowest = red.Max(p => p.Y);
        var shadow = picture.Where(p => p.Y > lowest && p.Y < lowest + 40 && Math.Abs(p.R - p.G) < 6 && Math.Abs(p.G - p.B) < 6 && p.R < 185);
        Assert.True(shadow.Count > 300, $"Only {shadow.Count} shadow pixels under the boxes.");
        Assert.True(shadow.Count(p => p.X > picture.Width / 2) > 100 && shadow.Count(p => p.X < picture.Width / 2) > 100, "A box has no shadow.");

        // Interface: the panel (300 x 100, 40 px from the lower-left corner), its white label, and
        // the name tag in the 3D view above the red box.
        Assert.Equal(3, r.Summary("ui-commands"));
        var panel = picture.Where(p => p.R > 200 && p.G < 40 && p.B > 200);
        Assert.InRange(panel.Count, 300 * 100 / 2, 300 * 100);
        Assert.All(panel, p => Assert.True(p.X >= 39 && p.X <= 341 && p.Y >= 720 - 141 && p.Y <= 720 - 39, $"Panel pixel outside its box at {p.X},{p.Y}."));
        var label = picture.Where(p => p.R > 235 && p.G > 235 && p.B > 235 && p.X > 40 && p.X < 340 && p.Y > 580 && p.Y < 680);
        Assert.True(label.Count > 400, $"Only {label.Count} label pixels on the panel.");
        Assert.True(label.Max(p => p.X) - label.Min(p => p.X) > 150, "The label is too narrow for its text.");
        var tag = picture.Where(p => p.G > 200 && p.B > 200 && p.R < 40);
        Assert.True(tag.Count > 1000, $"Only {tag.Count} name-tag pixels.");
        Assert.True(tag.Average(p => p.Y) < red.Min(p => p.Y), "The name tag is not above its box.");
        Assert.True(tag.Average(p => p.X) > picture.Width / 2, "The name tag is not over the right-hand box.");
    }

    /// <summary>
    /// Real input from outside the process: a mouse click on the pattern's panel must reach the
    /// interface's button, and the P key must pause the game under its overlay.
    /// </summary>
    [Theory]
    [InlineData("click")]
    [InlineData("pause")]
    [InlineData("resume")]
    public void MouseAndKeysReachTheGame(string action)
    {
        if (NoDisplay()) return;
        if (!HostProcess.ToolExists("xdotool"))
        {
            _output.WriteLine("SKIPPED: xdotool is not installed, so no input can be sent to the window.");
            return;
        }
        using var data = new TempFolder();
        string shot = data.File(action + ".png");
        int rc = -1;
        var r = HostProcess.Run(new[] { "--frames", "360", "--test-pattern", "--screenshot", shot, "--data-dir", data.Path }, whileRunning: process =>
        {
            Thread.Sleep(2000);
            // By process id: other tests may have windows of the same name open right now. Separate
            // calls on purpose: chained after "search", xdotool sends synthetic events to the found
            // window, which the window library ignores; standalone ones go through XTEST.
            rc = HostProcess.Tool("xdotool", $"search --sync --pid {process.Id} --name \"^Doodle Derby$\" windowfocus --sync %1 mousemove --window %1 190 630", out string found);
            _output.WriteLine($"xdotool ({process.Id}): {found}");
            Thread.Sleep(200);
            rc |= action switch
            {
                // The panel's centre: 40 + 150 across, 720 - 40 - 50 down.
                "click" => HostProcess.Tool("xdotool", "mousedown 1 sleep 0.15 mouseup 1"),
                "pause" => HostProcess.Tool("xdotool", "keydown p sleep 0.15 keyup p"),
                // Paused, then a click: it plays on, and the click does not reach the panel.
                _ => HostProcess.Tool("xdotool", "keydown p sleep 0.15 keyup p sleep 0.3 mousedown 1 sleep 0.15 mouseup 1"),
            };
        });
        _output.WriteLine(r.All);
        Assert.Equal(0, rc);
        Assert.Equal(0, r.ExitCode);

        var picture = new Picture(Decode(shot));
        if (action == "resume")
        {
            var resumed = picture.Average(0, 0, 200, 60);
            Assert.False(resumed.R < 30 && resumed.G < 30, $"Still dimmed under the pause overlay after the click: {resumed}.");
            var green = picture.Where(p => p.G > 150 && p.R < 60 && p.B < 60 && p.X > 40 && p.X < 340 && p.Y > 580 && p.Y < 680);
            Assert.True(green.Count < 300 * 100 / 4, $"The click that ended the pause also pressed the panel ({green.Count} green pixels).");
        }
        else if (action == "click")
        {
            var green = picture.Where(p => p.G > 150 && p.R < 60 && p.B < 60 && p.X > 40 && p.X < 340 && p.Y > 580 && p.Y < 680);
            Assert.True(green.Count > 300 * 100 / 2, $"The panel did not turn green after the click ({green.Count} green pixels).");
        }
        else
        {
            // The overlay dims everything and writes "Paused" in white across the middle.
            var middle = picture.Average(0, 300, picture.Width, 120);
            var white = picture.Where(p => p.R > 240 && p.G > 240 && p.B > 240 && p.Y > 300 && p.Y < 420);
            Assert.True(white.Count > 1500, $"No pause overlay text ({white.Count} white pixels).");
            var corner = picture.Average(0, 0, 200, 60);
            Assert.True(corner.R < 30 && corner.G < 30, $"The picture is not dimmed behind the pause overlay: {corner}.");
            Assert.True(middle.R < 200, $"Unexpectedly bright middle {middle}.");
        }
    }

    [Fact]
    public void AnUnwritableScreenshotPathIsReportedAndTheRunStillEndsWell()
    {
        if (NoDisplay()) return;
        using var data = new TempFolder();
        // A file where a folder should be: the screenshot's folder can never be made.
        File.WriteAllText(data.File("blocker"), "not a folder");
        var r = HostProcess.Run(new[] { "--frames", "5", "--screenshot", data.File("blocker/shot.png"), "--data-dir", data.Path });
        _output.WriteLine(r.All);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(5, r.Summary("frames"));
        Assert.Contains("[Warning] Screenshot path", r.StdErr);
        Assert.True(File.Exists(data.File("window.json")));
    }

    /// <summary>A window asked for larger than the screen opens within it, and that is the size remembered.</summary>
    [Fact]
    public void AWindowLargerThanTheScreenIsBroughtWithinIt()
    {
        if (NoDisplay()) return;
        using var data = new TempFolder();
        var r = HostProcess.Run(new[] { "--width", "5000", "--height", "3000", "--frames", "30", "--data-dir", data.Path });
        _output.WriteLine(r.All);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("does not fit", r.All);
        // The display under test is far smaller than 5000 x 3000; the window took its size at most.
        int width = r.Summary("screen-width") ?? 0, height = r.Summary("screen-height") ?? 0;
        Assert.InRange(width, 800, 4999);
        Assert.InRange(height, 450, 2999);
        using var doc = JsonDocument.Parse(File.ReadAllText(data.File("window.json")));
        Assert.Equal(width, doc.RootElement.GetProperty("Width").GetInt32());
        Assert.Equal(height, doc.RootElement.GetProperty("Height").GetInt32());
    }

    [Fact]
    public void TheWindowSizeIsRememberedForTheNextStart()
    {
        if (NoDisplay()) return;
        using var data = new TempFolder();
        var first = HostProcess.Run(new[] { "--frames", "5", "--width", "1000", "--height", "600", "--data-dir", data.Path });
        Assert.Equal(0, first.ExitCode);
        using (var doc = JsonDocument.Parse(File.ReadAllText(data.File("window.json"))))
        {
            Assert.Equal(1000, doc.RootElement.GetProperty("Width").GetInt32());
            Assert.Equal(600, doc.RootElement.GetProperty("Height").GetInt32());
        }

        string shot = data.File("second.png");
        var second = HostProcess.Run(new[] { "--frames", "5", "--screenshot", shot, "--data-dir", data.Path });
        Assert.Equal(0, second.ExitCode);
        var image = Decode(shot);
        Assert.Equal((1000, 600), (image.Width, image.Height));
    }

    [Fact]
    public void AResizedWindowIsDrawnAtItsNewSizeAndRemembered()
    {
        if (NoDisplay()) return;
        if (!HostProcess.ToolExists("xdotool"))
        {
            _output.WriteLine("SKIPPED: xdotool is not installed, so the window cannot be resized from outside.");
            return;
        }
        using var data = new TempFolder();
        string shot = data.File("resized.png");
        // Long enough for the resize to land well before the last frame.
        bool resized = false;
        var r = HostProcess.Run(new[] { "--frames", "300", "--screenshot", shot, "--data-dir", data.Path }, whileRunning: process =>
        {
            // Long enough for the resize to land well before the last frame.
            for (int attempt = 0; attempt < 40 && !resized && !process.HasExited; attempt++)
            {
                Thread.Sleep(150);
                resized = HostProcess.Tool("xdotool", $"search --pid {process.Id} --name \"^Doodle Derby$\" windowsize %1 1000 600") == 0;
            }
        });
        _output.WriteLine(r.All);
        Assert.True(resized, "xdotool did not find the window to resize.");
        Assert.Equal(0, r.ExitCode);

        Assert.Equal((1000, 600), (r.Summary("screen-width"), r.Summary("screen-height")));
        var image = Decode(shot);
        Assert.Equal((1000, 600), (image.Width, image.Height));
        using var doc = JsonDocument.Parse(File.ReadAllText(data.File("window.json")));
        Assert.Equal(1000, doc.RootElement.GetProperty("Width").GetInt32());
        Assert.Equal(600, doc.RootElement.GetProperty("Height").GetInt32());
    }

    /// <summary>The settings' quit button, pressed with the mouse, closes the window by itself and saves first.</summary>
    [Fact]
    public void TheQuitButtonSavesAndClosesTheGame()
    {
        if (NoDisplay()) return;
        if (!HostProcess.ToolExists("xdotool"))
        {
            _output.WriteLine("SKIPPED: xdotool is not installed, so no input can be sent to the window.");
            return;
        }
        using var data = new TempFolder();
        int rc = -1;
        var r = HostProcess.Run(new[] { "--width", "1280", "--height", "720", "--data-dir", data.Path }, timeoutSeconds: 60, whileRunning: process =>
        {
            Thread.Sleep(2500);
            rc = HostProcess.Tool("xdotool", $"search --sync --pid {process.Id} --name \"^Doodle Derby$\" windowfocus --sync %1 mousemove --window %1 1218 62", out _);
            Thread.Sleep(200);
            // The gear unfolds the switches under it and the quit button left of it.
            rc |= HostProcess.Tool("xdotool", "mousedown 1 sleep 0.15 mouseup 1");
            Thread.Sleep(800);
            // Sound off first, so there is something the way out must save.
            rc |= HostProcess.Tool("xdotool", $"search --pid {process.Id} --name \"^Doodle Derby$\" mousemove --window %1 1154 146", out _);
            Thread.Sleep(200);
            rc |= HostProcess.Tool("xdotool", "mousedown 1 sleep 0.15 mouseup 1");
            Thread.Sleep(400);
            rc |= HostProcess.Tool("xdotool", $"search --pid {process.Id} --name \"^Doodle Derby$\" mousemove --window %1 1130 62", out _);
            Thread.Sleep(200);
            rc |= HostProcess.Tool("xdotool", "mousedown 1 sleep 0.15 mouseup 1");
        });
        _output.WriteLine(r.All);
        Assert.Equal(0, rc);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("quit asked for", r.All);
        Assert.True(File.Exists(data.File("window.json")), "The window settings were not saved on the way out.");
        Assert.True(File.Exists(data.File("prefs.json")), "The game's preferences were not saved on the way out.");
        using var prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        Assert.Equal(0, prefs.RootElement.GetProperty("ints").GetProperty("sound").GetInt32());
    }

    [Fact]
    public void APoliteKillSavesBeforeTheWindowCloses()
    {
        if (NoDisplay()) return;
        if (!OperatingSystem.IsLinux())
        {
            _output.WriteLine("SKIPPED: sends SIGTERM, which needs a POSIX system.");
            return;
        }
        using var data = new TempFolder();
        string settings = data.File("window.json");
        var r = HostProcess.Run(new[] { "--width", "900", "--height", "500", "--data-dir", data.Path }, whileRunning: process =>
        {
            // Time for the window to open and a good number of frames to run.
            Thread.Sleep(2500);
            Assert.False(process.HasExited, "The host stopped on its own.");
            Assert.False(File.Exists(settings), "Window settings were written before the end.");
            Assert.Equal(0, HostProcess.Tool("kill", $"-TERM {process.Id}"));
        });
        _output.WriteLine(r.All);

        Assert.Equal(0, r.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(900, doc.RootElement.GetProperty("Width").GetInt32());
        Assert.Equal(500, doc.RootElement.GetProperty("Height").GetInt32());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Width\": -40, \"Height\": 1e9}")]
    [InlineData("")]
    public void ABrokenWindowFileGivesDefaultsAndIsKeptAside(string content)
    {
        if (NoDisplay()) return;
        using var data = new TempFolder();
        File.WriteAllText(data.File("window.json"), content);
        string shot = data.File("shot.png");
        var r = HostProcess.Run(new[] { "--frames", "5", "--screenshot", shot, "--data-dir", data.Path });
        _output.WriteLine(r.All);

        Assert.Equal(0, r.ExitCode);
        var image = Decode(shot);
        Assert.InRange(image.Width, 800, 1280);
        Assert.InRange(image.Height, 450, 720);
        // Rewritten as a valid file on exit.
        using var doc = JsonDocument.Parse(File.ReadAllText(data.File("window.json")));
        Assert.InRange(doc.RootElement.GetProperty("Width").GetInt32(), 800, 16384);
        Assert.Contains("[Warning]", r.StdErr);
    }

    /// <summary>Small helpers over a decoded RGB picture.</summary>
    private sealed class Picture
    {
        private readonly ImageResult _image;

        public Picture(ImageResult image) { _image = image; }

        public (int R, int G, int B) Pixel(int x, int y)
        {
            int i = (y * _image.Width + x) * 3;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }

        public int DistinctColours()
        {
            var set = new HashSet<int>();
            for (int i = 0; i + 2 < _image.Data.Length; i += 3)
                set.Add(_image.Data[i] << 16 | _image.Data[i + 1] << 8 | _image.Data[i + 2]);
            return set.Count;
        }

        public int Width => _image.Width;
        public int Height => _image.Height;

        public readonly record struct Sample(int X, int Y, int R, int G, int B);

        public List<Sample> Where(Func<Sample, bool> keep)
        {
            var list = new List<Sample>();
            for (int y = 0; y < _image.Height; y++)
                for (int x = 0; x < _image.Width; x++)
                {
                    var (r, g, b) = Pixel(x, y);
                    var s = new Sample(x, y, r, g, b);
                    if (keep(s)) list.Add(s);
                }
            return list;
        }

        /// <summary>Rows in [y0, y1) whose pixels are not all (nearly) the same colour.</summary>
        public int RowsWithDetail(int y0, int y1)
        {
            int rows = 0;
            for (int y = y0; y < y1; y++)
            {
                var first = Pixel(0, y);
                for (int x = 1; x < _image.Width; x++)
                {
                    var p = Pixel(x, y);
                    if (Math.Abs(p.R - first.R) + Math.Abs(p.G - first.G) + Math.Abs(p.B - first.B) > 24) { rows++; break; }
                }
            }
            return rows;
        }

        public (double R, double G, double B) Average(int x0, int y0, int w, int h)
        {
            double r = 0, g = 0, b = 0;
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                {
                    var p = Pixel(x, y);
                    r += p.R; g += p.G; b += p.B;
                }
            double n = (double)w * h;
            return (r / n, g / n, b / n);
        }
    }
}
