using StbImageSharp;
using Xunit.Abstractions;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The window under a real window manager: minimised, restored, maximised, closed. Every step
/// waits for a sign that the one before has landed (the window's properties, the focus, a line
/// the game prints) instead of for a guessed time: these tests run beside others on busy machines.
/// </summary>
public class WindowManagerTests(ITestOutputHelper output)
{
    private static (int Width, int Height, bool Fullscreen, bool Maximized) Remembered(TempFolder data) => data.RememberedWindow();

    // Requests to the window manager that hold however often they are sent, so a lost or slow one
    // can simply be sent again.
    private static void Minimise(ManagedDisplay display, string window) => display.Tool("xdotool", $"windowminimize {window}");

    private static void Maximise(ManagedDisplay display, string window) =>
        display.Tool("wmctrl", $"-i -r {window} -b add,maximized_vert,maximized_horz");

    /// <summary>Has the window manager put the window into a state, and waits until both it and the game show it.</summary>
    private static void Into(ManagedDisplay display, RunningHost game, string window, Action<ManagedDisplay, string> ask,
        string property, string state, string gameSays)
    {
        int mark = game.Mark();
        ask(display, window);
        Waiting.Until(() => display.Shows(window, property, state), $"the window showing {state}", game,
            meanwhile: () => ask(display, window));
        game.WaitFor(gameSays, mark);
    }

    private static void Terminate(RunningHost game) => Assert.Equal(0, HostProcess.Tool("kill", $"-TERM {game.Id}"));

    /// <summary>
    /// Minimised, the game draws nothing and still answers SIGTERM at once, saving on the way out.
    /// (raylib left to itself waits for window events while minimised, and the signal went
    /// unanswered until the window came back: this run would then hit its time limit.)
    /// </summary>
    [SkippableFact]
    public void AMinimisedGameDrawsNothingAndQuitsOnSigterm()
    {
        ManagedDisplay.Require();
        using var display = new ManagedDisplay();
        using var data = new TempFolder();
        var r = HostProcess.Run(new[] { "--frame-report", "--data-dir", data.Path }, display.Environment, timeoutSeconds: 120, whileRunning: game =>
        {
            string window = display.GameWindow(game);
            Into(display, game, window, Minimise, "WM_STATE", "Iconic", "Paused: the window was minimised.");
            // The rest measured: counted from the moment the game says it went still.
            Thread.Sleep(5000);
            Terminate(game);
        });
        output.WriteLine(r.All);
        Assert.Equal(0, r.ExitCode);
        Assert.True(r.Summary("paused-ms") > 4500, "The minimised game did not rest.");
        // Paused but shown, it would redraw about once a second (four or five frames in five
        // seconds); minimised, not at all. A frame or two may come from the loss of focus that the
        // window manager sends just before.
        Assert.InRange(r.Summary("paused-frames") ?? -1, 0, 2);
        Assert.True(File.Exists(data.File("window.json")), "Nothing was saved on the way out.");
    }

    /// <summary>Back from the task bar the game is still paused, until P or a click plays on.</summary>
    [SkippableTheory]
    [InlineData("", true)]
    [InlineData("key p", false)]
    [InlineData("click 1", false)]
    public void FocusBackShowsThePauseScreenUntilPOrAClick(string then, bool stillPaused)
    {
        ManagedDisplay.Require();
        using var display = new ManagedDisplay();
        using var data = new TempFolder();
        string shot = data.File("back.png");
        // Minimising, focusing and the key each wait for the game on a loaded machine: room for all three.
        var r = HostProcess.Run(new[] { "--test-pattern", "--screenshot", shot, "--data-dir", data.Path }, display.Environment, timeoutSeconds: 90, whileRunning: game =>
        {
            string window = display.GameWindow(game);
            Into(display, game, window, Minimise, "WM_STATE", "Iconic", "Paused: the window was minimised.");
            int back = game.Mark();
            // The game's own "focus" line: it has looked at the window since it came back, so a
            // game that plays on by itself would be under way by now.
            display.Focus(game, window, back);
            Assert.True(display.Shows(window, "WM_STATE", "Normal"), "The window is focused but not shown.");
            if (then.Length > 0)
            {
                // Away from the pattern's panel: the click only has the pause to end.
                Assert.Equal(0, display.Tool("xdotool", $"mousemove --window {window} 900 100"));
                int before = game.Mark();
                Assert.Equal(0, display.Tool("xdotool", then));
                // A quick click can go astray (a press and release inside one poll of the window's
                // events), and a second one on the running game presses nothing there: it is sent
                // again every 2 s. P toggles, so it is sent again only after 10 s without an answer:
                // the resting host looks at its events four times a second and says "Playing on"
                // at once, so by then the key was lost (on a loaded machine the focus can still be
                // on its way), not merely slow.
                if (then == "click 1")
                    game.WaitFor("Playing on", before, meanwhile: () => display.Tool("xdotool", $"mousemove --window {window} 900 100 {then}"));
                else
                    game.WaitFor("Playing on", before, meanwhile: () => display.Tool("xdotool", then), everyMs: 10_000);
            }
            Terminate(game);
        });
        output.WriteLine(r.All);
        Assert.Equal(0, r.ExitCode);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The pause overlay writes "Paused" in white across the middle, where the pattern has no white.
        int white = 0;
        for (int y = image.Height / 2 - 60; y < image.Height / 2 + 60; y++)
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (image.Data[i] > 240 && image.Data[i + 1] > 240 && image.Data[i + 2] > 240) white++;
            }
        if (stillPaused) Assert.True(white > 1500, $"No pause overlay after coming back ({white} white pixels).");
        else Assert.True(white < 300, $"Still paused after '{then}' ({white} white pixels).");
    }

    /// <summary>The window manager's close (the title bar's button) quits and saves whatever state the window is in.</summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("maximised")]
    [InlineData("F11")]
    [InlineData("minimised")]
    public void TheCloseButtonQuitsAndSavesInEveryState(string state)
    {
        ManagedDisplay.Require();
        using var display = new ManagedDisplay();
        using var data = new TempFolder();
        var r = HostProcess.Run(new[] { "--frame-report", "--data-dir", data.Path }, display.Environment, timeoutSeconds: 120, whileRunning: game =>
        {
            string window = display.GameWindow(game);
            if (state == "maximised")
                Into(display, game, window, Maximise, "_NET_WM_STATE", "_NET_WM_STATE_MAXIMIZED_HORZ", "The window is maximised.");
            else if (state == "minimised")
                // A minimised game draws nothing and only looks at its events now and then: the close must still reach it.
                Into(display, game, window, Minimise, "WM_STATE", "Iconic", "Paused: the window was minimised.");
            else if (state == "F11")
            {
                // F11 toggles, so it is sent once, with the focus on the game, and the game's word awaited.
                int mark = game.Mark();
                Assert.Equal(0, display.Tool("xdotool", "key F11"));
                game.WaitFor("Fullscreen (F11 for a window).", mark);
            }
            // The close asked for again until the game is gone: a game that ignores it never is.
            Waiting.Until(() => game.HasExited, "the game quitting on the window manager's close", timeoutSeconds: 40,
                meanwhile: () => display.Tool("wmctrl", $"-i -c {window}"), everyMs: 2000);
        });
        output.WriteLine(r.All);
        Assert.Equal(0, r.ExitCode);
        var saved = Remembered(data);
        Assert.Equal((1280, 720), (saved.Width, saved.Height));
        Assert.Equal((state == "F11", state == "maximised"), (saved.Fullscreen, saved.Maximized));
    }

    /// <summary>Maximised is a flag: the size kept is the window's own, and the next start is maximised again.</summary>
    [SkippableFact]
    public void MaximisedIsRememberedAsAFlagNeverAsASize()
    {
        ManagedDisplay.Require();
        using var display = new ManagedDisplay();
        using var data = new TempFolder();
        File.WriteAllText(data.File("window.json"), "{\"Width\": 1000, \"Height\": 600}");
        var r = HostProcess.Run(new[] { "--frame-report", "--data-dir", data.Path }, display.Environment, timeoutSeconds: 120, whileRunning: game =>
        {
            string window = display.GameWindow(game);
            // Only once settled: a size seen while the window manager is still answering the
            // opening is never stored anyway, so maximising earlier would pass even if a
            // maximised size were kept.
            game.WaitFor("Window settled at");
            Into(display, game, window, Maximise, "_NET_WM_STATE", "_NET_WM_STATE_MAXIMIZED_HORZ", "The window is maximised.");
            Terminate(game);
        });
        output.WriteLine(r.All);
        Assert.Equal(0, r.ExitCode);
        Assert.True(r.Summary("screen-width") > 1200, "The window was not maximised.");
        Assert.Equal((1000, 600, false, true), Remembered(data));

        string shot = data.File("again.png");
        var again = HostProcess.Run(new[] { "--frames", "60", "--screenshot", shot, "--data-dir", data.Path }, display.Environment, timeoutSeconds: 120);
        output.WriteLine(again.All);
        Assert.Equal(0, again.ExitCode);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.True(image.Width > 1200 && image.Height > 600, $"The next start is {image.Width} x {image.Height}, not maximised.");
        Assert.Equal((1000, 600, false, true), Remembered(data));
    }
}
