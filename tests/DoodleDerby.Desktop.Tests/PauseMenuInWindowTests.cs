using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;
using Xunit.Abstractions;
using static DoodleDerby.Desktop.Tests.ScreenShots;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The pause menu in the real window: a volume set with the mouse is stored, and a menu left alone
/// costs next to nothing. Every step waits for what it needs to see on screen and repeats an input
/// the window may have missed, so a busy machine only makes it slower, never wrong.
/// </summary>
public class PauseMenuInWindowTests(ITestOutputHelper output)
{
    // The menu's layout at the default 1280 x 720 window.
    private const int MusicKnobX = 877, SliderY = 244, SliderLeftX = 640;

    private static bool MenuOpen(string path) =>
        Share(Shot(path), 420, 130, 860, 190, (r, g, b) => g > 170 && r < 120 && b < 150) > 0.6;

    // The music slider's filled part is blue up to its knob: a lowered volume leaves its right half bare.
    private static bool MusicLowered(string path) =>
        Share(Shot(path), 720, SliderY - 3, 860, SliderY + 3, (r, g, b) => b > 200 && r < 120) < 0.3;

    private static bool Until(Func<bool> done, Action retry, TimeSpan limit, TimeSpan every)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            retry();
            var next = clock.Elapsed + every;
            while (clock.Elapsed < next)
            {
                if (done()) return true;
                Thread.Sleep(250);
            }
        }
        return done();
    }

    /// <summary>
    /// Starts the game, brings up its pause menu with Esc and runs <paramref name="withMenu"/> (given
    /// the game and a screenshot path), then asks the game to quit. Esc toggles the menu, so it is
    /// sent again only when a few seconds brought no menu; <paramref name="withMenu"/> never runs
    /// when none came.
    /// </summary>
    private HostProcess.Result WithTheMenuOpen(TempFolder data, Action<RunningHost, string> withMenu)
    {
        var r = HostProcess.Run(new[] { "--frame-report", "--seed", "3", "--width", "1280", "--height", "720", "--data-dir", data.Path },
            timeoutSeconds: 150, whileRunning: game =>
            {
                string window = game.Window();
                HostProcess.Tool("xdotool", $"windowmove {window} 0 0");
                game.Focus(window);
                string shot = data.File("shot.png");
                if (Until(() => MenuOpen(shot), () => HostProcess.Tool("xdotool", "key Escape"),
                        TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(4)))
                    withMenu(game, shot);
                HostProcess.Tool("kill", $"-TERM {game.Id}");
            });
        output.WriteLine(r.All);
        return r;
    }

    [SkippableFact]
    public void AVolumeDraggedInTheMenuIsStored()
    {
        Needs.Display();
        Needs.Tool("xdotool", "no key or click can be sent to the window");
        Needs.Tool("import", "the screen cannot be captured (ImageMagick; .ci/run installs it)");
        using var data = new TempFolder();
        bool opened = false, lowered = false;
        var r = WithTheMenuOpen(data, (game, shot) =>
            {
                opened = true;
                lowered = Until(() => MusicLowered(shot),
                    () => HostProcess.Tool("xdotool",
                        $"mousemove {MusicKnobX} {SliderY} mousedown 1 sleep 0.2 mousemove 760 {SliderY} sleep 0.2 " +
                        $"mousemove {SliderLeftX} {SliderY} sleep 0.3 mouseup 1"),
                    TimeSpan.FromSeconds(45), TimeSpan.FromSeconds(3));
            });
        Assert.True(opened, "Esc never brought up the pause menu");
        Assert.True(lowered, "dragging the music slider's knob did not move it");
        Assert.Equal(0, r.ExitCode);

        using var prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        Assert.True(prefs.RootElement.TryGetProperty("floats", out var values), "the save holds no volumes");
        Assert.True(values.TryGetProperty("musicVolume", out var music), "no music volume was stored");
        Assert.InRange(music.GetDouble(), 0.0, 0.1);
        // Only the slider that was dragged moved.
        if (values.TryGetProperty("effectsVolume", out var effects)) Assert.Equal(1.0, effects.GetDouble(), 3);
    }

    [SkippableFact]
    public void AMenuLeftAloneDrawsAlmostNothing()
    {
        Needs.Display();
        Needs.Tool("xdotool", "no key can be sent to the window");
        Needs.Tool("import", "the screen cannot be captured (ImageMagick; .ci/run installs it)");
        using var data = new TempFolder();
        bool opened = false;
        var r = WithTheMenuOpen(data, (_, _) =>
        {
            opened = true;
            Thread.Sleep(5000); // nobody touches anything
        });
        Assert.True(opened, "Esc never brought up the pause menu");
        Assert.Equal(0, r.ExitCode);
        long restMs = r.Summary("paused-ms") ?? 0, restCpuMs = r.Summary("paused-cpu-ms") ?? -1, restFrames = r.Summary("paused-frames") ?? -1;
        // Drawing on software GL at full rate keeps several cores busy; at rest the host only
        // looks at its events (and repaints about once a second).
        Assert.True(restMs > 2500, $"the host rested {restMs} ms of the five seconds the menu stood still");
        Assert.InRange(restFrames, 0, restMs / 500 + 2);
        Assert.InRange(restCpuMs, 0, restMs / 4);
    }

    // The Go! button's lower rim (green, light or pressed) is only up while a fight is on; the menu
    // button is blue inside its circle, apart from its three white lines (the sky behind is paler).
    private static bool FightOn(ImageResult shot) =>
        Share(shot, 1092, 590, 1172, 630, (r, g, b) => g > 140 && r < 90 && b < 130) > 0.8;

    private static bool MenuButtonShows(ImageResult shot) =>
        Share(shot, 256, 30, 308, 82, (r, g, b) => b > 220 && r < 100 && g < 175) > 0.5;

    [SkippableFact]
    public void TheMenuButtonStaysOnScreenThroughAFight()
    {
        Needs.Display();
        Needs.Tool("xdotool", "the window cannot be placed where the screen is read");
        Needs.Tool("import", "the screen cannot be captured (ImageMagick; .ci/run installs it)");
        using var data = new TempFolder();
        bool fought = false, shown = false;
        // The demo paints and then fights on its own; the screen is read until it shows a fight, so
        // a slow machine only makes the wait longer. The carriers' name tags are up then, the world
        // part of the interface that used to take the button's circle with it.
        var r = HostProcess.Run(new[] { "--demo", "--seed", "5", "--width", "1280", "--height", "720", "--data-dir", data.Path },
            timeoutSeconds: 150, whileRunning: game =>
            {
                HostProcess.Tool("xdotool", $"windowmove {game.Window()} 0 0");
                string path = data.File("shot.png");
                var clock = Stopwatch.StartNew();
                while (!fought && clock.Elapsed < TimeSpan.FromSeconds(90))
                {
                    var shot = Shot(path);
                    if (FightOn(shot))
                    {
                        fought = true;
                        shown = MenuButtonShows(shot);
                    }
                    else Thread.Sleep(250);
                }
                HostProcess.Tool("kill", $"-TERM {game.Id}");
            });
        output.WriteLine(r.All);
        Assert.True(fought, "the demo never reached a fight on screen");
        Assert.True(shown, "the menu button is not drawn during the fight");
        Assert.Equal(0, r.ExitCode);
    }
}
