namespace DoodleDerby.Platform;

/// <summary>
/// The game's own pause (its menu is open): while set, the game's clock stands still, so nothing
/// moves, counts down or starts; the interface still takes the pointer, since the menu lives
/// there. Separate from a host's pause for a lost window focus, which stops everything. Reach
/// it with <c>scene.GamePause()</c>.
/// </summary>
public sealed class GamePause
{
    private bool _paused;

    public bool IsPaused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Raised with the new state when it flips.</summary>
    public event Action<bool>? Changed;
}

/// <summary>
/// The player's wish to switch between a window and the whole screen, for the host to act on at
/// the end of the frame. Only a host with a window offers it (<see cref="Supported"/>); the host
/// keeps <see cref="IsFullscreen"/> true to what the screen shows. Reach it with
/// <c>scene.Fullscreen()</c>.
/// </summary>
public sealed class FullscreenToggle
{
    /// <summary>True when the host can change the window (a desktop window can; a test harness need not).</summary>
    public bool Supported { get; set; }

    /// <summary>What the screen shows now, as the host last reported it.</summary>
    public bool IsFullscreen { get; set; }

    /// <summary>Set by <see cref="Request"/> until the host takes it.</summary>
    public bool Pending { get; private set; }

    /// <summary>Asks for the other mode. False (and nothing changes) when the host cannot.</summary>
    public bool Request()
    {
        if (!Supported) return false;
        Pending = true;
        return true;
    }

    /// <summary>For the host: true once per request.</summary>
    public bool TakeRequest()
    {
        if (!Pending) return false;
        Pending = false;
        return true;
    }
}

public static class GamePauseSceneExtensions
{
    /// <summary>The scene's game pause, made (running) on first use.</summary>
    public static GamePause GamePause(this Scene scene)
    {
        var pause = scene.GetService<GamePause>();
        if (pause is null)
        {
            pause = new GamePause();
            scene.SetService(pause);
        }
        return pause;
    }

    /// <summary>The scene's fullscreen switch, made (unsupported) on first use.</summary>
    public static FullscreenToggle Fullscreen(this Scene scene)
    {
        var toggle = scene.GetService<FullscreenToggle>();
        if (toggle is null)
        {
            toggle = new FullscreenToggle();
            scene.SetService(toggle);
        }
        return toggle;
    }
}
