namespace DoodleDerby.Platform;

/// <summary>
/// The player's wish to leave the game, for the host to act on: it settles and saves what must not
/// be lost, then closes. Only a host that can close itself offers it (<see cref="Supported"/>);
/// elsewhere a quit control has nothing to do and should not be shown. Reach it with
/// <c>scene.Quit()</c>.
/// </summary>
public sealed class QuitRequest
{
    /// <summary>True when the host closes the game on request (a desktop window does; a test harness need not).</summary>
    public bool Supported { get; set; }

    /// <summary>Set once asked; the host ends its loop at the end of that frame.</summary>
    public bool Requested { get; private set; }

    /// <summary>Asks the host to quit. False (and nothing changes) when the host cannot.</summary>
    public bool Request()
    {
        if (!Supported) return false;
        Requested = true;
        return true;
    }
}

public static class QuitRequestSceneExtensions
{
    /// <summary>The scene's quit request, made (unsupported) on first use.</summary>
    public static QuitRequest Quit(this Scene scene)
    {
        var quit = scene.GetService<QuitRequest>();
        if (quit is null)
        {
            quit = new QuitRequest();
            scene.SetService(quit);
        }
        return quit;
    }
}
