using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace DoodleDerby.Desktop.Tests;

/// <summary>The window under a real window manager: minimised, restored, maximised.</summary>
public class WindowManagerTests(ITestOutputHelper output)
{
    private static void WaitFor(ManagedDisplay display, string window, string property, string fragment, Process game)
    {
        for (int i = 0; i < 200; i++)
        {
            display.Tool("xprop", $"-id {window} {property}", out string answer);
            if (answer.Contains(fragment, StringComparison.Ordinal)) return;
            Assert.False(game.HasExited, $"The game stopped while waiting for {fragment}.");
            Thread.Sleep(50);
        }
        Assert.Fail($"The window never showed {property} {fragment}.");
    }

    private static (int Width, int Height, bool Fullscreen, bool Maximized) Remembered(TempFolder data) => data.RememberedWindow();

    /// <summary>
    /// Starts the game, has the window manager put its window into a state with a key, waits until
    /// the window shows that state, lets the game run in it a while, and ends it with SIGTERM.
    /// </summary>
    private HostProcess.Result RunInState(ManagedDisplay display, TempFolder data, string key, string property, string state, int thenMs)
    {
        int rc = -1;
        var r = HostProcess.Run(new[] { "--data-dir", data.Path }, display.Environment, timeoutSeconds: 45, whileRunning: game =>
        {
            string window = display.GameWindow(game);
            Thread.Sleep(500);
            rc = display.Tool("xdotool", $"key {key}");
            WaitFor(display, window, property, state, game);
            Thread.Sleep(thenMs);
            rc |= HostProcess.Tool("kill", $"-TERM {game.Id}");
        });
        output.WriteLine(r.All);
        Assert.Equal(0, rc);
        Assert.Equal(0, r.ExitCode);
        return r;
    }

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
        var r = RunInState(display, data, "ctrl+alt+i", "WM_STATE", "Iconic", thenMs: 5000);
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
        int rc = -1;
        var r = HostProcess.Run(new[] { "--test-pattern", "--screenshot", shot, "--data-dir", data.Path }, display.Environment, timeoutSeconds: 45, whileRunning: game =>
        {
            string window = display.GameWindow(game);
            Thread.Sleep(500);
            rc = display.Tool("xdotool", "key ctrl+alt+i");
            WaitFor(display, window, "WM_STATE", "Iconic", game);
            Thread.Sleep(500);
            rc |= display.Tool("xdotool", $"windowactivate --sync {window}");
            WaitFor(display, window, "WM_STATE", "Normal", game);
            Thread.Sleep(800);
            // Away from the pattern's panel: the click only has the pause to end.
            if (then.Length > 0) rc |= display.Tool("xdotool", $"mousemove --window {window} 900 100 {then}");
            Thread.Sleep(800);
            rc |= HostProcess.Tool("kill", $"-TERM {game.Id}");
        });
        output.WriteLine(r.All);
        Assert.Equal(0, rc);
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
    [InlineData("ctrl+alt+m")]
    [InlineData("F11")]
    public void TheCloseButtonQuitsAndSavesInEveryState(string state)
    {
        ManagedDisplay.Require();
        using var display = new ManagedDisplay();
        using var data = new TempFolder();
        int rc = -1;
        var r = HostProcess.Run(new[] { "--data-dir", data.Path }, display.Environment, timeoutSeconds: 45, whileRunning: game =>
        {
            string window = display.GameWindow(game);
            Thread.Sleep(500);
            rc = state.Length > 0 ? display.Tool("xdotool", $"key {state}") : 0;
            Thread.Sleep(800);
            rc |= display.Tool("xdotool", "key ctrl+alt+q");
        });
        output.WriteLine(r.All);
        Assert.Equal(0, rc);
        Assert.Equal(0, r.ExitCode);
        var saved = Remembered(data);
        Assert.Equal((1280, 720), (saved.Width, saved.Height));
        Assert.Equal((state == "F11", state == "ctrl+alt+m"), (saved.Fullscreen, saved.Maximized));
    }

    /// <summary>Maximised is a flag: the size kept is the window's own, and the next start is maximised again.</summary>
    [SkippableFact]
    public void MaximisedIsRememberedAsAFlagNeverAsASize()
    {
        ManagedDisplay.Require();
        using var display = new ManagedDisplay();
        using var data = new TempFolder();
        File.WriteAllText(data.File("window.json"), "{\"Width\": 1000, \"Height\": 600}");
        var r = RunInState(display, data, "ctrl+alt+m", "_NET_WM_STATE", "_NET_WM_STATE_MAXIMIZED_HORZ", thenMs: 800);
        Assert.True(r.Summary("screen-width") > 1200, "The window was not maximised.");
        Assert.Equal((1000, 600, false, true), Remembered(data));

        string shot = data.File("again.png");
        var again = HostProcess.Run(new[] { "--frames", "60", "--screenshot", shot, "--data-dir", data.Path }, display.Environment, timeoutSeconds: 45);
        output.WriteLine(again.All);
        Assert.Equal(0, again.ExitCode);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.True(image.Width > 1200 && image.Height > 600, $"The next start is {image.Width} x {image.Height}, not maximised.");
        Assert.Equal((1000, 600, false, true), Remembered(data));
    }
}
