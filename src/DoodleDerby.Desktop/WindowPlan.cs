namespace DoodleDerby.Desktop;

/// <summary>
/// How the window opens, decided from the command line and what was remembered, without a window.
/// The command line is for this start only; the remembered settings are the player's own choices
/// (resizing, F11, the menu, maximising) and change only when the player changes the window.
/// </summary>
internal static class WindowPlan
{
    /// <summary>Room a window manager takes around a window (title bar, panels), kept free when fitting.</summary>
    public const int FitMarginX = 32, FitMarginY = 64;

    public readonly record struct Opening(int Width, int Height, bool Fullscreen, bool Maximized);

    public static Opening ForStart(HostOptions options, HostSettings remembered)
    {
        bool sizeGiven = options.Width is not null || options.Height is not null;
        bool fullscreen = options.Fullscreen || (!options.Windowed && remembered.Fullscreen);
        return new Opening(
            options.Width ?? remembered.Width,
            options.Height ?? remembered.Height,
            fullscreen,
            // A size typed for this start means that size, not the screen.
            Maximized: !fullscreen && !sizeGiven && remembered.Maximized);
    }

    /// <summary>
    /// The size to open at on a screen of the given size: null when the wanted size fits, else the
    /// screen less the window manager's room (never below the smallest playable window unless the
    /// screen itself is smaller). Null too when the screen size is unknown.
    /// </summary>
    public static (int Width, int Height)? Fit(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return null;
        int roomW = screenWidth - FitMarginX, roomH = screenHeight - FitMarginY;
        // A window the size of the screen is left alone: without a window manager (or in a kiosk)
        // it fits exactly, and shrinking it would change every start on such a screen.
        if (width <= screenWidth && height <= screenHeight) return null;
        int w = Math.Min(width, Math.Max(roomW, Math.Min(HostOptions.MinWidth, screenWidth)));
        int h = Math.Min(height, Math.Max(roomH, Math.Min(HostOptions.MinHeight, screenHeight)));
        return (w, h);
    }
}
