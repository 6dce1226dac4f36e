using System.Text.Json;
using StbImageSharp;
using Xunit.Abstractions;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// Starts the real window under the current display, lets the game run, and reads back the
/// screenshot it wrote. Without a display these tests are reported as skipped.
/// </summary>
public class WindowTests
{
    private readonly ITestOutputHelper _output;

    public WindowTests(ITestOutputHelper output) { _output = output; }

    private static ImageResult Decode(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot at {path}.");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    [SkippableFact]
    public void NinetyFramesDrawTheSceneAndTheInterface()
    {
        Needs.Display();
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
    [SkippableFact]
    public void TheTestPatternComesOutTheRightWayRoundAndUp()
    {
        Needs.Display();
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

        // Interface: the panel (300 x 100, 40 px from the lower-left corner), its white label, the
        // badge in the lower-right corner and the name tag in the 3D view above the red box.
        Assert.Equal(4, r.Summary("ui-commands"));
        var panel = picture.Where(p => p.R > 200 && p.G < 40 && p.B > 200);
        Assert.InRange(panel.Count, 300 * 100 / 2, 300 * 100);
        Assert.All(panel, p => Assert.True(p.X >= 39 && p.X <= 341 && p.Y >= 720 - 141 && p.Y <= 720 - 39, $"Panel pixel outside its box at {p.X},{p.Y}."));
        var label = picture.Where(p => p.R > 235 && p.G > 235 && p.B > 235 && p.X > 40 && p.X < 340 && p.Y > 580 && p.Y < 680);
        Assert.True(label.Count > 400, $"Only {label.Count} label pixels on the panel.");
        Assert.True(label.Max(p => p.X) - label.Min(p => p.X) > 150, "The label is too narrow for its text.");
        // Letters, not a white bar: the panel shows between and inside them. Text drawn with the
        // shapes' plain-colour shader fills each glyph's whole box instead.
        var (left, right, top, bottom) = (label.Min(p => p.X), label.Max(p => p.X), label.Min(p => p.Y), label.Max(p => p.Y));
        int box = (right - left + 1) * (bottom - top + 1);
        int panelInLabel = panel.Count(p => p.X >= left && p.X <= right && p.Y >= top && p.Y <= bottom);
        Assert.True(panelInLabel > box / 3, $"Only {panelInLabel} of {box} pixels round the label show the panel: its letters are boxes.");
        AssertBadge(picture);
        var tag = picture.Where(p => p.G > 200 && p.B > 200 && p.R < 40);
        Assert.True(tag.Count > 1000, $"Only {tag.Count} name-tag pixels.");
        Assert.True(tag.Average(p => p.Y) < red.Min(p => p.Y), "The name tag is not above its box.");
        Assert.True(tag.Average(p => p.X) > picture.Width / 2, "The name tag is not over the right-hand box.");
    }

    /// <summary>
    /// Real input from outside the process: a mouse click on the pattern's panel must reach the
    /// interface's button, and the P key must pause the game under its overlay.
    /// </summary>
    [SkippableTheory]
    [InlineData("click")]
    // Press and release with no pause between, as a touchpad tap arrives: both land in one frame.
    [InlineData("quick click")]
    [InlineData("pause")]
    [InlineData("resume")]
    public void MouseAndKeysReachTheGame(string action)
    {
        Needs.Display();
        Needs.Tool("xdotool", "no input can be sent to the window");
        using var data = new TempFolder();
        string shot = data.File(action.Replace(' ', '-') + ".png");
        int rc = -1;
        // No --frames: a paused game draws a few frames a second, so the run ends with SIGTERM and
        // the screenshot is of the game as it was left.
        var r = HostProcess.Run(new[] { "--frame-report", "--test-pattern", "--screenshot", shot, "--data-dir", data.Path }, whileRunning: process =>
        {
            // Separate calls on purpose: chained after "search", xdotool sends synthetic events to
            // the found window, which the window library ignores; standalone ones go through XTEST.
            string window = process.Window();
            // The pointer goes in before the focus: the game's line about the focus then comes
            // after it has seen the pointer arrive too, and a click is over the window for it.
            rc = HostProcess.Tool("xdotool", $"mousemove --window {window} 190 630");
            process.Focus(window);
            int mark = process.Mark();
            rc |= action switch
            {
                // The panel's centre: 40 + 150 across, 720 - 40 - 50 down.
                "click" => HostProcess.Tool("xdotool", "mousedown 1 sleep 0.15 mouseup 1"),
                "quick click" => HostProcess.Tool("xdotool", "click 1"),
                _ => HostProcess.Tool("xdotool", "keydown p sleep 0.15 keyup p"),
            };
            // Each sent once, the focus being the game's: a second P or click would undo the first.
            if (action is "click" or "quick click") process.WaitFor(TestPattern.PanelClickedLine, mark);
            else process.WaitFor("Paused (P).", mark);
            if (action == "pause")
            {
                // The rest measured below: a paused game's frames over a stretch of seconds.
                Thread.Sleep(3000);
            }
            else if (action == "resume")
            {
                // Paused, then a click: it plays on, and the click does not reach the panel.
                mark = process.Mark();
                rc |= HostProcess.Tool("xdotool", "mousedown 1 sleep 0.15 mouseup 1");
                process.WaitFor("Playing on (a click).", mark);
            }
            rc |= HostProcess.Tool("kill", $"-TERM {process.Id}");
        });
        _output.WriteLine(r.All);
        Assert.Equal(0, rc);
        Assert.Equal(0, r.ExitCode);
        if (action == "pause")
        {
            // Paused, the game draws a few frames a second: the count is bounded by the time the
            // host itself spent paused, whatever the machine's load.
            int pausedMs = r.Summary("paused-ms") ?? 0, pausedFrames = r.Summary("paused-frames") ?? int.MaxValue;
            Assert.True(pausedMs > 2000, $"Paused for only {pausedMs} ms.");
            Assert.InRange(pausedFrames, 1, pausedMs / 250 + 2);
            _output.WriteLine($"paused {pausedMs} ms: {pausedFrames} frames, {r.Summary("paused-cpu-ms")} ms of processor time");
        }

        var picture = new Picture(Decode(shot));
        if (action == "resume")
        {
            var resumed = picture.Average(0, 0, 200, 60);
            Assert.False(resumed.R < 30 && resumed.G < 30, $"Still dimmed under the pause overlay after the click: {resumed}.");
            var green = picture.Where(p => p.G > 150 && p.R < 60 && p.B < 60 && p.X > 40 && p.X < 340 && p.Y > 580 && p.Y < 680);
            Assert.True(green.Count < 300 * 100 / 4, $"The click that ended the pause also pressed the panel ({green.Count} green pixels).");
        }
        else if (action is "click" or "quick click")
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

    /// <summary>F12 writes a picture into the data folder and says so on screen, with the file's name.</summary>
    [SkippableFact]
    public void F12SavesAScreenshotAndShowsANoteWithItsName()
    {
        Needs.Display();
        Needs.Tool("xdotool", "no key can be sent to the window");
        using var data = new TempFolder();
        string last = data.File("last-frame.png");
        string? saved = null;
        int rc = -1;
        var r = HostProcess.Run(new[] { "--test-pattern", "--screenshot", last, "--data-dir", data.Path }, whileRunning: process =>
        {
            process.Focus(process.Window());
            int mark = process.Mark();
            rc = HostProcess.Tool("xdotool", "keydown F12 sleep 0.1 keyup F12");
            process.WaitFor("Screenshot saved: ", mark);
            saved = Directory.GetFiles(data.Path, "screenshot-*.png").FirstOrDefault();
            // The note is up for a few seconds from the frame after the shot; the run ends inside them.
            rc |= HostProcess.Tool("kill", $"-TERM {process.Id}");
        });
        _output.WriteLine(r.All);
        Assert.Equal(0, rc);
        Assert.Equal(0, r.ExitCode);
        Assert.NotNull(saved);
        Assert.Contains($"Screenshot saved: {saved}", r.StdErr);
        Assert.Empty(Directory.GetFiles(Environment.CurrentDirectory, "screenshot0*.png"));

        // The picture taken is of the game alone; the frame after it carries the note, white
        // letters on a dark box at the bottom middle, where the pattern has no white.
        static (int Box, int Letters) Note(Picture p) => (
            p.Where(s => s.Y > p.Height - 120 && s.X > 340 && s.R < 60 && s.G < 60 && s.B < 70).Count,
            p.Where(s => s.Y > p.Height - 120 && s.X > 340 && s.R > 220 && s.G > 220 && s.B > 220).Count);
        var inShot = Note(new Picture(Decode(saved!)));
        Assert.True(inShot.Box < 500 && inShot.Letters < 50, $"The note is in the screenshot itself ({inShot}).");
        var onScreen = Note(new Picture(Decode(last)));
        Assert.True(onScreen.Box > 5000 && onScreen.Letters > 150, $"No note on screen after F12 ({onScreen}).");
    }

    /// <summary>The window hands the window manager the game's own icon, at small and large sizes.</summary>
    [SkippableFact]
    public void TheWindowCarriesTheGamesIcon()
    {
        Needs.Display();
        Needs.Tool("xdotool", "the window cannot be found");
        Needs.Tool("xprop", "the window's properties cannot be read");
        using var data = new TempFolder();
        string icon = "";
        var r = HostProcess.Run(new[] { "--data-dir", data.Path }, whileRunning: process =>
        {
            string window = process.Window();
            Waiting.Until(() => HostProcess.Tool("xprop", $"-id {window} _NET_WM_ICON", out icon) == 0 && icon.Contains("Icon (", StringComparison.Ordinal),
                "an icon on the window", process);
            HostProcess.Tool("kill", $"-TERM {process.Id}");
        });
        Assert.Equal(0, r.ExitCode);
        foreach (var size in new[] { 16, 32, 64, 128 })
            Assert.Contains($"Icon ({size} x {size})", icon);
    }

    [SkippableFact]
    public void AnUnwritableScreenshotPathIsReportedAndTheRunStillEndsWell()
    {
        Needs.Display();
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

    private static (int Width, int Height, bool Fullscreen, bool Maximized) Remembered(TempFolder data) => data.RememberedWindow();

    /// <summary>
    /// A window wanted larger than the 1280 x 720 test screen opens within it, title bar room left,
    /// and the size remembered before the start is still the remembered one after it: a start on a
    /// small screen never shrinks the window for the next start on a big one.
    /// </summary>
    [SkippableTheory]
    [InlineData("remembered", "{\"Width\": 1920, \"Height\": 1080}", 1920, 1080)]
    [InlineData("--width 5000 --height 3000", null, 1280, 720)]
    public void AWindowLargerThanTheScreenOpensWithinItAndTheRememberedSizeStays(string how, string? before, int keptWidth, int keptHeight)
    {
        Needs.Display();
        using var data = new TempFolder();
        if (before is not null) File.WriteAllText(data.File("window.json"), before);
        string shot = data.File("fitted.png");
        var args = new List<string> { "--frames", "30", "--screenshot", shot, "--data-dir", data.Path };
        if (how.StartsWith("--", StringComparison.Ordinal)) args.AddRange(how.Split(' '));
        var r = HostProcess.Run(args);
        _output.WriteLine(r.All);
        Assert.Equal(0, r.ExitCode);

        var image = Decode(shot);
        Assert.Equal((1280 - 32, 720 - 64), (image.Width, image.Height));
        Assert.Contains($"does not fit the 1280 x 720 screen; opened at {image.Width} x {image.Height}.", r.StdErr);
        Assert.Equal((keptWidth, keptHeight), (Remembered(data).Width, Remembered(data).Height));
    }

    /// <summary>--width/--height and --fullscreen are for one start: the next plain start opens as before them.</summary>
    [SkippableFact]
    public void AOneOffSizeDoesNotStick()
    {
        Needs.Display();
        using var data = new TempFolder();
        File.WriteAllText(data.File("window.json"), "{\"Width\": 1100, \"Height\": 640}");
        string first = data.File("first.png");
        var r = HostProcess.Run(new[] { "--frames", "5", "--width", "1000", "--height", "600", "--screenshot", first, "--data-dir", data.Path });
        _output.WriteLine(r.All);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal((1000, 600), (Decode(first).Width, Decode(first).Height));
        Assert.Contains("Doodle Derby host: 1000x600", r.StdErr);
        Assert.Equal((1100, 640, false, false), Remembered(data));

        string second = data.File("second.png");
        var again = HostProcess.Run(new[] { "--frames", "5", "--screenshot", second, "--data-dir", data.Path });
        Assert.Equal(0, again.ExitCode);
        Assert.Equal((1100, 640), (Decode(second).Width, Decode(second).Height));
    }

    /// <summary>
    /// F11 is the player's choice and is remembered; --fullscreen and --windowed are for one start.
    /// The remembered windowed size (1000 x 600) tells a window from the 1280 x 720 fullscreen.
    /// </summary>
    [SkippableFact]
    public void FullscreenFromF11IsRememberedAndFromTheCommandLineIsNot()
    {
        Needs.Display();
        Needs.Tool("xdotool", "no key can be sent to the window");
        using var data = new TempFolder();
        File.WriteAllText(data.File("window.json"), "{\"Width\": 1000, \"Height\": 600}");

        string oneOff = data.File("one-off.png");
        var r = HostProcess.Run(new[] { "--frames", "10", "--fullscreen", "--screenshot", oneOff, "--data-dir", data.Path });
        Assert.Equal(0, r.ExitCode);
        Assert.Equal((1280, 720), (Decode(oneOff).Width, Decode(oneOff).Height));
        Assert.Equal((1000, 600, false, false), Remembered(data));

        int rc = -1;
        r = HostProcess.Run(new[] { "--data-dir", data.Path }, whileRunning: process =>
        {
            process.Focus(process.Window());
            int mark = process.Mark();
            rc = HostProcess.Tool("xdotool", "keydown F11 sleep 0.1 keyup F11");
            process.WaitFor("Fullscreen (F11 for a window).", mark);
            // Quitting from fullscreen saves like any other state.
            rc |= HostProcess.Tool("kill", $"-TERM {process.Id}");
        });
        _output.WriteLine(r.All);
        Assert.Equal(0, rc);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Fullscreen (F11 for a window).", r.StdErr);
        Assert.Equal((1000, 600, true, false), Remembered(data));

        string windowed = data.File("windowed.png");
        r = HostProcess.Run(new[] { "--frames", "10", "--windowed", "--screenshot", windowed, "--data-dir", data.Path });
        Assert.Equal(0, r.ExitCode);
        Assert.Equal((1000, 600), (Decode(windowed).Width, Decode(windowed).Height));
        Assert.Equal((1000, 600, true, false), Remembered(data));
    }

    [SkippableFact]
    public void AResizedWindowIsDrawnAtItsNewSizeAndRemembered()
    {
        Needs.Display();
        Needs.Tool("xdotool", "the window cannot be resized from outside");
        using var data = new TempFolder();
        string shot = data.File("resized.png");
        bool resized = false;
        var r = HostProcess.Run(new[] { "--frames", "400", "--screenshot", shot, "--data-dir", data.Path }, whileRunning: process =>
        {
            // A drag comes after the window is up: the first frames after opening belong to the
            // window manager's own say about the size, and the host says when they are over.
            string window = process.Window();
            process.WaitFor("Window settled at");
            resized = HostProcess.Tool("xdotool", $"windowsize {window} 1000 600") == 0;
        });
        _output.WriteLine(r.All);
        Assert.True(resized, "xdotool did not find the window to resize.");
        Assert.Equal(0, r.ExitCode);

        Assert.Equal((1000, 600), (r.Summary("screen-width"), r.Summary("screen-height")));
        var image = Decode(shot);
        Assert.Equal((1000, 600), (image.Width, image.Height));
        Assert.Equal((1000, 600, false, false), Remembered(data));

        // The player's size is the next start's size.
        string next = data.File("next.png");
        var again = HostProcess.Run(new[] { "--frames", "5", "--screenshot", next, "--data-dir", data.Path });
        Assert.Equal(0, again.ExitCode);
        Assert.Equal((1000, 600), (Decode(next).Width, Decode(next).Height));
    }

    /// <summary>
    /// The settings' quit button, pressed with the mouse, closes the window by itself and saves
    /// first. With quick clicks (press and release with nothing between, as a touchpad tap) every
    /// step must still land: the gear folds out, the sound switch is stored, quit quits.
    /// </summary>
    [SkippableTheory]
    [InlineData("mousedown 1 sleep 0.15 mouseup 1")]
    [InlineData("click 1")]
    public void TheQuitButtonSavesAndClosesTheGame(string click)
    {
        Needs.Display();
        Needs.Tool("xdotool", "no input can be sent to the window");
        Needs.Tool("import", "the screen cannot be captured (ImageMagick; .ci/run installs it)");
        using var data = new TempFolder();
        int rc = -1;
        var r = HostProcess.Run(new[] { "--width", "1280", "--height", "720", "--data-dir", data.Path }, timeoutSeconds: 60, whileRunning: process =>
        {
            string window = process.Window();
            rc = HostProcess.Tool("xdotool", $"windowmove {window} 0 0");
            rc |= HostProcess.Tool("xdotool", $"mousemove --window {window} 1218 62");
            process.Focus(window);
            // Each click is sent once (a second would fold the gear back, or turn the sound on
            // again) and its answer looked for on screen: quick clicks must land every time.
            string shot = data.File("step.png");
            // The gear unfolds the switches under it and the orange quit button left of it.
            rc |= HostProcess.Tool("xdotool", click);
            double quitShown = ScreenShots.Until(shot, s => ScreenShots.Share(s, 1110, 42, 1150, 82, (rr, g, b) => rr > 220 && g > 110 && g < 190 && b < 110),
                v => v > 0.3, process);
            Assert.True(quitShown > 0.3, $"The gear did not unfold its quit button ({quitShown:P0} orange).");
            // Sound off first, so there is something the way out must save: its switch turns red.
            rc |= HostProcess.Tool("xdotool", $"mousemove --window {window} 1154 146");
            rc |= HostProcess.Tool("xdotool", click);
            double soundOff = ScreenShots.Until(shot, s => ScreenShots.Share(s, 1134, 126, 1174, 166, (rr, g, b) => rr > 200 && g < 120 && b < 120),
                v => v > 0.3, process);
            Assert.True(soundOff > 0.3, $"The sound switch did not turn off ({soundOff:P0} red).");
            rc |= HostProcess.Tool("xdotool", $"mousemove --window {window} 1130 62");
            rc |= HostProcess.Tool("xdotool", click);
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

    [SkippableFact]
    public void APoliteKillSavesBeforeTheWindowCloses()
    {
        Needs.Display();
        Needs.Linux("sends SIGTERM");
        using var data = new TempFolder();
        string settings = data.File("window.json");
        var r = HostProcess.Run(new[] { "--data-dir", data.Path }, whileRunning: process =>
        {
            // The window open and the game under way.
            process.WaitFor("First frame shown");
            Assert.False(process.HasExited, "The host stopped on its own.");
            Assert.False(File.Exists(settings), "Window settings were written before the end.");
            Assert.Equal(0, HostProcess.Tool("kill", $"-TERM {process.Id}"));
        });
        _output.WriteLine(r.All);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal((1280, 720, false, false), Remembered(data));
    }

    /// <summary>A player's start and quit keeps the console to the log: the frame report is for counted runs and --frame-report.</summary>
    [SkippableFact]
    public void APlayersRunPrintsNoFrameReport()
    {
        Needs.Display();
        Needs.Linux("sends SIGTERM");
        using var data = new TempFolder();
        var r = HostProcess.Run(new[] { "--data-dir", data.Path }, whileRunning: process =>
        {
            process.WaitFor("First frame shown");
            Assert.Equal(0, HostProcess.Tool("kill", $"-TERM {process.Id}"));
        });
        _output.WriteLine(r.All);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.StdOut.Trim());
    }

    /// <summary>A damaged window.json: the window opens at the default size, the old file is kept, a clean one is written on exit.</summary>
    [SkippableTheory]
    [InlineData("{ not json")]
    [InlineData("")]
    public void ABrokenWindowFileGivesDefaultsAndIsKeptAside(string content)
    {
        Needs.Display();
        using var data = new TempFolder();
        File.WriteAllText(data.File("window.json"), content);
        string shot = data.File("shot.png");
        var r = HostProcess.Run(new[] { "--frames", "5", "--screenshot", shot, "--data-dir", data.Path });
        _output.WriteLine(r.All);

        Assert.Equal(0, r.ExitCode);
        var image = Decode(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var aside = Assert.Single(Directory.GetFiles(data.Path, "window.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains("[Warning] Window settings", r.StdErr);
        using var doc = JsonDocument.Parse(File.ReadAllText(data.File("window.json")));
        Assert.Equal(1280, doc.RootElement.GetProperty("Width").GetInt32());
    }

    /// <summary>
    /// The pattern's badge: a disc of radius 50 centred 100 px in from the lower-right corner,
    /// orange, with a dark rim 10 px wide inside its edge. Round all the way round (its box's
    /// corners show what is behind it), and its edges smoothed: along them sit pixels part rim
    /// and part background, where hard-edged triangles leave none.
    /// </summary>
    private static void AssertBadge(Picture picture)
    {
        const int cx = 1280 - 100, cy = 720 - 100;
        static bool Orange((int R, int G, int B) p) => p.R > 225 && p.G > 105 && p.G < 175 && p.B < 50;
        static bool Rim((int R, int G, int B) p) => p.R < 50 && p.G < 50 && p.B > 60 && p.B < 120;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            (int, int, int) At(float radius) => picture.Pixel(cx + (int)MathF.Round(MathF.Cos(a) * radius), cy + (int)MathF.Round(MathF.Sin(a) * radius));
            Assert.True(Orange(At(25f)), $"The badge is not orange inside at {i * 22.5f} degrees: {At(25f)}.");
            Assert.True(Rim(At(45f)), $"The badge's rim is missing at {i * 22.5f} degrees: {At(45f)}.");
            var outside = At(56f);
            Assert.False(Orange(outside) || Rim(outside), $"The badge spills past its edge at {i * 22.5f} degrees: {outside}.");
        }
        foreach (var (dx, dy) in new[] { (-46, -46), (46, -46), (-46, 46), (46, 46) })
        {
            var corner = picture.Pixel(cx + dx, cy + dy);
            Assert.False(Orange(corner) || Rim(corner), $"The badge's box shows at its corner ({dx}, {dy}): {corner}.");
        }

        // Between the rim's colour and the background's, on the outer edge.
        var background = picture.Pixel(cx + 60, cy);
        var rim = picture.Pixel(cx + 45, cy);
        static int Gap((int R, int G, int B) p, (int R, int G, int B) q) => Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
        var edge = picture.Where(p =>
        {
            float d = MathF.Sqrt((p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy));
            return d > 48.5f && d < 51.5f;
        });
        int blended = edge.Count(p => Gap((p.R, p.G, p.B), background) > 30 && Gap((p.R, p.G, p.B), rim) > 30);
        Assert.True(blended > 60, $"Only {blended} of {edge.Count} pixels on the badge's edge are blended: its edge is a hard step.");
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
