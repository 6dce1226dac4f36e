namespace DoodleDerby.Platform;

/// <summary>
/// Fullscreen or windowed, for a game control to show and switch. The host owns the window: it
/// reports the current mode in <see cref="Fullscreen"/> every frame and acts on a request at the
/// start of the next one, and remembers the player's choice for the next start. Only a host with a
/// window offers it (<see cref="Supported"/>). Reach it with <c>scene.ScreenMode()</c>.
/// </summary>
public sealed class ScreenMode
{
    public bool Supported { get; set; }

    /// <summary>The mode the window is in now, as the host last saw it.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>True until the host has acted on a switch asked for.</summary>
    public bool SwitchPending { get; private set; }

    /// <summary>Asks the host to switch between fullscreen and window. False when there is no window to switch.</summary>
    public bool RequestSwitch()
    {
        if (!Supported) return false;
        SwitchPending = !SwitchPending; // asked twice before the host looked: nothing to do
        return true;
    }

    /// <summary>The host's side: whether a switch is due now (clears it).</summary>
    public bool TakeSwitch()
    {
        bool due = SwitchPending;
        SwitchPending = false;
        return due;
    }
}

public static class ScreenModeSceneExtensions
{
    /// <summary>The scene's screen mode, made (unsupported) on first use.</summary>
    public static ScreenMode ScreenMode(this Scene scene)
    {
        var mode = scene.GetService<ScreenMode>();
        if (mode is null)
        {
            mode = new ScreenMode();
            scene.SetService(mode);
        }
        return mode;
    }
}
