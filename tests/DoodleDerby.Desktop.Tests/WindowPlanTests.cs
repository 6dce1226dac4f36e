namespace DoodleDerby.Desktop.Tests;

/// <summary>How the window opens, from the command line and what the player chose before.</summary>
public class WindowPlanTests
{
    [Theory]
    // command line, remembered (w, h, fullscreen, maximised) -> opening (w, h, fullscreen, maximised)
    [InlineData("", 1100, 640, false, false, 1100, 640, false, false)]
    [InlineData("--width 1000 --height 600", 1100, 640, false, false, 1000, 600, false, false)]
    [InlineData("--width 1000", 1100, 640, false, false, 1000, 640, false, false)]
    [InlineData("", 1100, 640, true, false, 1100, 640, true, false)]
    [InlineData("--windowed", 1100, 640, true, false, 1100, 640, false, false)]
    [InlineData("--fullscreen", 1100, 640, false, true, 1100, 640, true, false)]
    [InlineData("", 1100, 640, false, true, 1100, 640, false, true)]
    // a typed size is that size, not a maximised window
    [InlineData("--height 500", 1100, 640, false, true, 1100, 500, false, false)]
    [InlineData("--windowed", 1100, 640, true, true, 1100, 640, false, true)]
    public void TheCommandLineWinsForThisStartOnly(string args, int w, int h, bool fs, bool max, int ew, int eh, bool efs, bool emax)
    {
        var options = HostOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(options.Problems);
        var remembered = new HostSettings { Width = w, Height = h, Fullscreen = fs, Maximized = max };
        var opening = WindowPlan.ForStart(options, remembered);
        Assert.Equal(new WindowPlan.Opening(ew, eh, efs, emax), opening);
        // Deciding touches nothing remembered.
        Assert.Equal((w, h, fs, max), (remembered.Width, remembered.Height, remembered.Fullscreen, remembered.Maximized));
    }

    [Theory]
    // wanted, screen -> opened (0 x 0: as wanted)
    [InlineData(1280, 720, 1920, 1080, 0, 0)]
    [InlineData(1280, 720, 1280, 720, 0, 0)] // exactly the screen: left alone
    [InlineData(1920, 1080, 1280, 720, 1248, 656)]
    [InlineData(1920, 600, 1280, 720, 1248, 600)]
    [InlineData(5000, 3000, 1024, 768, 992, 704)]
    [InlineData(1280, 720, 800, 600, 800, 536)] // the smallest playable width, the screen's room in height
    [InlineData(1280, 720, 640, 480, 640, 450)] // a screen smaller than the smallest window: as much as it has
    [InlineData(1280, 720, 0, 0, 0, 0)] // screen size unknown: as wanted
    public void AWindowLargerThanTheScreenIsFittedWithRoomForItsTitleBar(int w, int h, int sw, int sh, int ew, int eh)
    {
        var fit = WindowPlan.Fit(w, h, sw, sh);
        Assert.Equal(ew == 0 ? null : (ew, eh), fit);
    }
}
