using DoodleDerby.Desktop.Loop;
using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The host's own loop over its headless window, input, renderer, sound and clock: pausing,
/// resting, quitting and the input it hands the game, without a display and without real waits.
/// </summary>
public class HostLoopTests
{
    /// <summary>What the game saw in each of its updates: one line per update with anything in it.</summary>
    private sealed class Probe : SceneSystem
    {
        public List<string> Seen { get; } = new();
        public int Updates { get; private set; }
        public float TimePassed { get; private set; }

        public override void Update(Scene scene, float deltaTime, float unscaledDeltaTime)
        {
            Updates++;
            TimePassed += deltaTime;
            var input = scene.Input;
            var parts = new List<string>();
            if (input.PointerDownThisFrame) parts.Add("press");
            if (input.PointerUpThisFrame) parts.Add("release");
            if (input.IsKeyHeld(Key.Control) && input.IsKeyDown(Key.Z)) parts.Add("undo");
            foreach (var b in new[] { GamepadButton.Start, GamepadButton.A })
                if (input.Gamepad.IsDown(b)) parts.Add("pad " + b);
            if (parts.Count > 0) Seen.Add(string.Join('+', parts));
        }
    }

    private static (HeadlessHost Host, Probe Probe) Make(params string[] args)
    {
        var scene = new Scene(1, new Log { EchoToConsole = false });
        var probe = new Probe();
        scene.AddSystem(probe);
        var host = new HeadlessHost(scene, HostOptions.Parse(args));
        host.Window.Focused = true;
        Assert.True(host.RunFrames(3));
        return (host, probe);
    }

    private static void LoseAndRegainFocus(HeadlessHost host)
    {
        host.Window.Focused = false;
        Assert.True(host.RunFrames(1));
        host.Window.Focused = true;
        Assert.True(host.RunFrames(2));
    }

    /// <summary>
    /// Switching to another window pauses everything, sound included, and coming back shows the
    /// pause until the player plays on. Each way to play on works, and the press that does it is
    /// not also taken by the game (a click pressing a button, Start opening the menu, A pressing).
    /// </summary>
    [Theory]
    [InlineData("P")]
    [InlineData("click")]
    [InlineData("quick click")]
    [InlineData("pad Start")]
    [InlineData("pad A")]
    public void AFocusLostPausesUntilThePlayerPlaysOn(string how)
    {
        var (host, probe) = Make();
        host.Input.PadConnected = how.StartsWith("pad", StringComparison.Ordinal);
        LoseAndRegainFocus(host);
        Assert.True(host.Loop.Paused);
        Assert.True(host.Audio.Paused, "the sound plays on under the pause");
        float before = probe.TimePassed;
        Assert.True(host.RunFor(3000));
        Assert.Equal(before, probe.TimePassed);
        Assert.True(host.Renderer.Last.Paused);

        switch (how)
        {
            case "P": host.Input.KeyTap(Key.P); break;
            case "click": host.Input.ButtonDown(); break;
            case "quick click": host.Input.QuickClick(); break;
            case "pad Start": host.Input.PadDown(GamepadButton.Start); break;
            case "pad A": host.Input.PadDown(GamepadButton.A); break;
        }
        Assert.True(host.RunFrames(2));
        host.Input.ButtonUp();
        host.Input.PadUp(GamepadButton.Start);
        host.Input.PadUp(GamepadButton.A);
        Assert.True(host.RunFrames(3));

        Assert.False(host.Loop.Paused, $"still paused after {how}");
        Assert.False(host.Audio.Paused);
        Assert.True(probe.TimePassed > before, "the game did not move on");
        Assert.Empty(probe.Seen);
    }

    /// <summary>
    /// A --frames run steps the same game time every frame however unevenly the machine draws, so
    /// a seed and a frame count replay one game; a player's run follows the real frame times.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AScriptedRunStepsAFixedTimeAndAPlayersRunTheRealOne(bool scripted)
    {
        var (host, probe) = scripted ? Make("--frames", "1000") : Make();
        float before = probe.TimePassed;
        float drawn = 0f;
        for (int i = 0; i < 20; i++)
        {
            host.Window.FrameSeconds = i % 2 == 0 ? 0.004f : 0.05f; // a loaded machine's stutter
            drawn += host.Window.FrameSeconds;
            Assert.True(host.RunFrames(1));
        }
        Assert.Equal(scripted ? 20f / 60f : drawn, probe.TimePassed - before, 3);
    }

    /// <summary>A paused host with a pad looks at it often enough to catch a short press.</summary>
    [Fact]
    public void APausedHostWithAPadLooksAtItOftenEnoughForAShortPress()
    {
        var (host, _) = Make();
        host.Input.PadConnected = true;
        LoseAndRegainFocus(host);
        Assert.True(host.RunFor(2000));
        Assert.All(host.Clock.Waits.TakeLast(10), ms => Assert.True(ms <= 100, $"a {ms} ms wait can miss a pad press"));
    }

    /// <summary>Minimised, nothing is drawn, the sound stops at once, and the game comes back paused.</summary>
    [Fact]
    public void AMinimisedWindowRestsSilentAndComesBackPaused()
    {
        var (host, probe) = Make();
        Assert.False(host.Audio.Paused);
        int frames = host.Renderer.Frames;
        host.Window.Minimized = true;
        host.Window.Focused = false;
        Assert.True(host.Loop.Tick());
        Assert.True(host.Audio.Paused, "the music plays on in the first rest of a minimised window");
        Assert.True(host.RunFor(10_000));
        Assert.Equal(frames, host.Renderer.Frames);
        Assert.Equal(HostRest.Minimized, host.Loop.Rest);
        Assert.All(host.Clock.Waits, ms => Assert.Equal(HostLoop.MinimizedPollMs, ms));

        host.Window.Minimized = false;
        host.Window.Focused = true;
        float before = probe.TimePassed;
        Assert.True(host.RunFrames(5));
        Assert.True(host.Loop.Paused, "back from minimised, the game runs without its pause screen");
        Assert.True(host.Renderer.Last.Paused);
        Assert.Equal(before, probe.TimePassed);
    }

    /// <summary>
    /// The game's menu left alone rests at about a frame a second, with a pad plugged in too; the
    /// player's input (the pointer, a key, the pad) wakes it at the next look.
    /// </summary>
    [Theory]
    [InlineData(false, "key")]
    [InlineData(false, "pointer")]
    [InlineData(true, "pad")]
    [InlineData(true, "stick")]
    public void AMenuLeftAloneRestsAndWakesForThePlayer(bool pad, string stir)
    {
        var (host, _) = Make();
        host.Input.PadConnected = pad;
        host.Scene.GamePause().IsPaused = true;
        Assert.True(host.RunFrames(HostLoop.MenuSettleFrames + 1));
        int frames = host.Renderer.Frames;
        Assert.True(host.RunFor(10_000));
        Assert.Equal(HostRest.Menu, host.Loop.Rest);
        Assert.InRange(host.Renderer.Frames - frames, 1, 10_000 / HostLoop.StillRepaintMs + 1);

        switch (stir)
        {
            case "key": host.Input.KeyDown(Key.Down); break;
            case "pointer": host.Input.PointerPosition += new System.Numerics.Vector2(30, 0); break;
            case "pad": host.Input.PadDown(GamepadButton.DPadDown); break;
            case "stick": host.Input.PadStick = 0.8f; break;
        }
        frames = host.Renderer.Frames;
        Assert.True(host.Loop.Tick());
        Assert.Equal(frames + 1, host.Renderer.Frames);
        Assert.Equal(HostLoop.MenuRestFrameMs, host.Clock.Waits[^1]);
        // Awake for good: the next turns draw without waiting.
        int waits = host.Clock.Waits.Count;
        Assert.True(host.RunFrames(5));
        Assert.Equal(waits, host.Clock.Waits.Count);
    }

    /// <summary>A quit signal ends the loop at once in any state, without another frame.</summary>
    [Theory]
    [InlineData("running")]
    [InlineData("paused")]
    [InlineData("minimised")]
    [InlineData("menu")]
    public void AQuitSignalEndsTheLoopInEveryState(string state)
    {
        var (host, _) = Make();
        switch (state)
        {
            case "paused": host.Input.KeyTap(Key.P); break;
            case "minimised": host.Window.Minimized = true; break;
            case "menu": host.Scene.GamePause().IsPaused = true; break;
        }
        Assert.True(host.RunFor(5000));
        int frames = host.Renderer.Frames;
        long now = host.Clock.Milliseconds;
        host.Loop.RequestQuit();
        Assert.False(host.Loop.Tick());
        Assert.Equal(frames, host.Renderer.Frames);
        // Not even the rest's wait comes after it.
        Assert.Equal(now, host.Clock.Milliseconds);
    }

    /// <summary>
    /// A signal that lands while the loop waits in a rest wakes the wait: the loop ends without
    /// waiting its time out and without drawing another frame.
    /// </summary>
    [Fact]
    public void ASignalDuringARestWakesTheWait()
    {
        var (host, _) = Make();
        host.Window.Minimized = true;
        Assert.True(host.RunFor(1000));
        int frames = host.Renderer.Frames;
        // The signal comes from another thread while the loop is inside its wait.
        var waiting = new SignalInWait();
        var loop = new HostLoop(host.Scene, host.Scene.Step, host.Window, host.Input, host.Renderer, host.Audio, waiting,
            HostOptions.Parse(Array.Empty<string>()), Path.GetTempPath(), host.Log, new StartMarks(), new HapticTimeline());
        waiting.Loop = loop;
        Assert.False(loop.Tick());
        Assert.True(waiting.WokenEarly, "the wait ran its whole time out after the signal");
        Assert.Equal(frames, host.Renderer.Frames);
    }

    /// <summary>A clock whose wait receives a quit signal from another thread, and says whether the wait ended for it.</summary>
    private sealed class SignalInWait : IHostClock
    {
        public HostLoop? Loop { get; set; }
        public bool WokenEarly { get; private set; }
        public long Milliseconds => 0;
        public TimeSpan ProcessorTime => TimeSpan.Zero;

        public void Wait(ManualResetEventSlim wake, int milliseconds)
        {
            var signal = new Thread(() => Loop!.RequestQuit());
            signal.Start();
            signal.Join();
            // However slow the machine: the wake is already set, so a minute-long wait returns at once.
            WokenEarly = wake.Wait(TimeSpan.FromMinutes(1));
        }
    }

    /// <summary>
    /// Presses and releases that land between two frames reach the game in one frame, which its
    /// buttons take as a click; a held one arrives over two frames.
    /// </summary>
    [Fact]
    public void ClicksReachTheGameQuickOrHeld()
    {
        var (host, probe) = Make();
        host.Input.QuickClick();
        Assert.True(host.RunFrames(1));
        Assert.Equal(new[] { "press+release" }, probe.Seen);

        probe.Seen.Clear();
        host.Input.ButtonDown();
        Assert.True(host.RunFrames(1));
        host.Input.ButtonUp();
        Assert.True(host.RunFrames(1));
        Assert.Equal(new[] { "press", "release" }, probe.Seen);
    }

    /// <summary>
    /// Ctrl+Z typed fast: however the frames fall between the four key events, the game sees
    /// Control held when Z goes down. Each case lists the events before each frame.
    /// </summary>
    [Theory]
    [InlineData("ctrl-down z-down z-up ctrl-up")]
    [InlineData("ctrl-down | z-down z-up ctrl-up")]
    [InlineData("ctrl-down z-down | z-up ctrl-up")]
    [InlineData("ctrl-down | z-down z-up | ctrl-up")]
    [InlineData("ctrl-down | z-down | z-up | ctrl-up")]
    public void AQuickCtrlZStillUndoes(string frames)
    {
        var (host, probe) = Make();
        foreach (var frame in frames.Split('|'))
        {
            foreach (var e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var key = e.StartsWith("ctrl", StringComparison.Ordinal) ? Key.Control : Key.Z;
                if (e.EndsWith("down", StringComparison.Ordinal)) host.Input.KeyDown(key);
                else host.Input.KeyUp(key);
            }
            Assert.True(host.RunFrames(1));
        }
        Assert.True(host.RunFrames(2));
        Assert.Equal(new[] { "undo" }, probe.Seen);
        Assert.False(host.Scene.Input.IsKeyHeld(Key.Control), "Control is still held after the chord");
    }

    /// <summary>The frame report is for scripted runs: counted in frames, or asked for by its flag.</summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("--frames 5", true)]
    [InlineData("--frame-report", true)]
    public void TheFrameReportComesOnlyWhenAskedFor(string args, bool expected)
    {
        var (host, _) = Make(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        host.Scene.Quit().Request();
        while (host.Loop.Tick()) { }
        host.Loop.Finish();
        string report = host.Report.ToString();
        if (!expected)
        {
            Assert.Equal("", report);
            return;
        }
        Assert.Contains($"frames: {host.Loop.Frames}", report);
        Assert.Contains("screen-width: 1280", report);
        Assert.Contains("paused-frames: 0", report);
    }

    /// <summary>--frames ends the loop on its last frame, which is the screenshot's.</summary>
    [Fact]
    public void ACountedRunEndsOnItsLastFrameWithItsScreenshot()
    {
        var (host, _) = Make("--frames", "10", "--screenshot", "/tmp/last.png");
        while (host.Loop.Tick()) { }
        host.Loop.Finish();
        Assert.Equal(10, host.Renderer.Frames);
        Assert.Equal(new[] { "/tmp/last.png" }, host.Renderer.Screenshots);
    }
}
