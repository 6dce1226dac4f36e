namespace DoodleDerby.Platform.Tests;

public class ScreenModeTests
{
    [Fact]
    public void A_switch_is_asked_for_once_taken_once_and_refused_without_a_window()
    {
        var scene = new Scene(1);
        var mode = scene.ScreenMode();
        Assert.Same(mode, scene.ScreenMode());

        // A harness or headless host has no window: the game's control learns so and nothing is due.
        Assert.False(mode.RequestSwitch());
        Assert.False(mode.TakeSwitch());

        mode.Supported = true;
        Assert.True(mode.RequestSwitch());
        Assert.True(mode.SwitchPending);
        Assert.True(mode.TakeSwitch());
        Assert.False(mode.TakeSwitch());

        // Two presses before the host looked are a switch there and back: nothing to do.
        mode.RequestSwitch();
        mode.RequestSwitch();
        Assert.False(mode.TakeSwitch());
    }
}
