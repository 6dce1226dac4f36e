using System.Diagnostics;
using DoodleDerby.Desktop.Drawing;
using DoodleDerby.Desktop.Loop;
using DoodleDerby.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop;

/// <summary>
/// The game's window through raylib: opening it (fitted to the screen), fullscreen and back, and
/// keeping the scene's screen and the remembered window settings true to what the window is.
/// </summary>
internal sealed class RaylibWindow : IHostWindow, IDisposable
{
    private static readonly int[] IconSizes = { 16, 32, 48, 64, 128 };

    private readonly HostOptions _options;
    private readonly HostSettings _settings;
    private readonly Log _log;

    // Sizes this host gave the window itself (opening, fitting, leaving fullscreen). A size seen
    // that is none of them came from the player (a drag, the window manager's keys) and is the one
    // remembered; ours never are: a command-line size or a fit to a small screen is for this start
    // only. All of them count, not just the last: the window can show the one before for a frame.
    private readonly List<(int Width, int Height)> _ownSizes = new(4);

    private const int SettleFrames = 5;
    private const int SettleMs = 250;
    private int _settleFrames;
    private bool _wasSettling;
    private readonly Stopwatch _settleWatch = new();

    // The window's size the last time it was a plain window, to come back to from fullscreen.
    private (int Width, int Height) _windowedSize;
    private bool _wasMaximized;
    private int _lastRenderWidth;
    private int _lastRenderHeight;
    private float _lastDpi;

    // Where the renderer's name is kept between starts (AntiAliasing).
    private readonly string _dataDir;

    public RaylibWindow(HostOptions options, HostSettings settings, Log log, string dataDir)
    {
        _options = options;
        _settings = settings;
        _log = log;
        _dataDir = dataDir;
    }

    public bool IsOpen { get; private set; }

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool Minimized => Raylib.IsWindowMinimized();
    public bool Focused => Raylib.IsWindowFocused();
    public bool Fullscreen => Raylib.IsWindowFullscreen();
    public bool Resized => Raylib.IsWindowResized();
    public float FrameSeconds => Raylib.GetFrameTime();

    public void PollEvents() => Raylib.PollInputEvents();

    private bool Settling => _settleFrames > 0 || (_settleWatch.IsRunning && _settleWatch.ElapsedMilliseconds < SettleMs);

    private void OwnSize((int Width, int Height) size, bool settle = true)
    {
        if (!_ownSizes.Contains(size)) _ownSizes.Add(size);
        if (!settle) return;
        // The window manager answers a size we ask for with its own (room for its title bar on a
        // small screen, say) shortly after; that answer is ours too, not the player's. A few
        // frames and a quarter second: it has landed by then however fast or slow frames come.
        _settleFrames = SettleFrames;
        _settleWatch.Restart();
    }

    public void Open(WindowPlan.Opening opening, Task<byte[][]> icons)
    {
        // AlwaysRunWindow: raylib would otherwise wait inside its event poll for as long as the
        // window is minimised, deaf to signals; the host's loop waits itself, with a timeout.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (!_options.Uncapped) flags |= ConfigFlags.VSyncHint;
        var (multisample, renderer) = SystemSetup.OpenWindow(flags, opening.Width, opening.Height, HostPaths.ProductName, _dataDir, _log);
        IsOpen = true;
        ScreenPixels.UnscaleMouse();
        // Said once the window is open: the process's first line on the console costs several
        // milliseconds of setting the console up, which must not hold the window back.
        _log.Info(AntiAliasing.Describe(multisample, renderer));
        SetIcon(icons.GetAwaiter().GetResult());
        _windowedSize = (opening.Width, opening.Height);
        OwnSize(_windowedSize);
        Raylib.SetWindowMinSize(HostOptions.MinWidth, HostOptions.MinHeight);
        FitOnScreen(opening.Width, opening.Height);
        Raylib.SetTargetFPS(_options.Uncapped ? 0 : 60);
        // Esc belongs to the game (its menu); closing is the window's job.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (opening.Fullscreen) EnterFullscreen();
        else if (opening.Maximized)
        {
            Raylib.MaximizeWindow();
            _wasMaximized = true;
        }
    }

    /// <summary>The game's own icon, drawn by its content code, at the sizes window managers ask for (<see cref="IconSizes"/>).</summary>
    public static Task<byte[][]> DrawIcons(Log log) =>
        Task.Run(() => Array.ConvertAll(IconSizes, size => DoodleDerby.Content.GameIcon.Rgba(size, log)));

    private static unsafe void SetIcon(byte[][] pictures)
    {
        var sizes = IconSizes;
        var images = new Raylib_cs.Image[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            byte[] rgba = pictures[i];
            images[i] = Raylib.GenImageColor(sizes[i], sizes[i], RColor.Blank);
            if (images[i].Format == PixelFormat.UncompressedR8G8B8A8)
                rgba.AsSpan().CopyTo(new Span<byte>(images[i].Data, rgba.Length));
        }
        fixed (Raylib_cs.Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        foreach (var image in images) Raylib.UnloadImage(image);
    }

    /// <summary>
    /// A window wanted larger than the screen (a typed size, or one remembered from a bigger
    /// monitor) opens within it and centred, its title bar on screen. The remembered size stays:
    /// back on the bigger monitor, the next start is as large as before.
    /// </summary>
    private void FitOnScreen(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var (screenW, screenH) = SystemSetup.ToPoints(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (WindowPlan.Fit(width, height, screenW, screenH) is not { } fit) return;
        string whose = _options.Width is null && _options.Height is null ? "remembered " : "";
        _log.Warning($"A {whose}{width} x {height} window does not fit the {screenW} x {screenH} screen; opened at {fit.Width} x {fit.Height}.");
        var units = SystemSetup.ToWindowUnits(fit.Width, fit.Height);
        Raylib.SetWindowSize(units.Width, units.Height);
        Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - units.Width) / 2), Math.Max(0, (Raylib.GetMonitorHeight(monitor) - units.Height) / 2));
        _windowedSize = fit;
        OwnSize(fit);
    }

    public void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen()) LeaveFullscreen();
        else EnterFullscreen();
        _settings.Fullscreen = Raylib.IsWindowFullscreen();
        _log.Info(_settings.Fullscreen ? "Fullscreen (F11 for a window)." : $"Windowed at {_windowedSize.Width} x {_windowedSize.Height}.");
    }

    private void EnterFullscreen()
    {
        if (Raylib.IsWindowFullscreen()) return;
        _settleFrames = SettleFrames;
        _settleWatch.Restart();
        if (Raylib.IsWindowMaximized()) Raylib.RestoreWindow();
        // raylib keeps the window's size as the video mode: the monitor's own size avoids a mode change.
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }

    private void LeaveFullscreen()
    {
        if (!Raylib.IsWindowFullscreen()) return;
        Raylib.ToggleFullscreen();
        var units = SystemSetup.ToWindowUnits(_windowedSize.Width, _windowedSize.Height);
        Raylib.SetWindowSize(units.Width, units.Height);
        OwnSize(_windowedSize);
        if (_settings.Maximized)
        {
            Raylib.MaximizeWindow();
            _wasMaximized = true;
        }
    }

    private static float Dpi()
    {
        float dpi = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(dpi) && dpi > 0f ? dpi : 1f;
    }

    /// <summary>
    /// The window size in screen units, from the drawing surface: raylib's own screen size can
    /// miss a resize that lands while the window is still opening, the surface never does.
    /// </summary>
    private static (int Width, int Height) WindowSizeInScreenUnits()
    {
        float dpi = Dpi();
        return ((int)MathF.Round(Raylib.GetRenderWidth() / dpi), (int)MathF.Round(Raylib.GetRenderHeight() / dpi));
    }

    public void UpdateScreen(Scene scene, bool force)
    {
        if (_settleFrames > 0) _settleFrames--;
        TrackWindowState();
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        // Said once the window manager's answers have landed: a driver from outside (a test
        // resizing the window) waits for this line, not for a guessed time.
        bool settling = Settling;
        if (_wasSettling && !settling) _log.Info($"Window settled at {w}x{h}; a new size from here on is the player's.");
        _wasSettling = settling;
        float dpi = Dpi();
        if (!force && w == _lastRenderWidth && h == _lastRenderHeight && dpi == _lastDpi) return;
        _lastRenderWidth = w;
        _lastRenderHeight = h;
        _lastDpi = dpi;
        scene.Screen.Set(w, h, dpi);
        TrackWindowSize();
    }

    /// <summary>Maximised is remembered as a flag: the screen-filling size it brings is never stored.</summary>
    private void TrackWindowState()
    {
        if (Raylib.IsWindowFullscreen()) return;
        bool maximized = Raylib.IsWindowMaximized();
        if (maximized == _wasMaximized) return;
        _wasMaximized = maximized;
        _settings.Maximized = maximized;
        _log.Info(maximized ? "The window is maximised." : "The window is no longer maximised.");
    }

    private void TrackWindowSize()
    {
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized()) return;
        var size = WindowSizeInScreenUnits();
        if (size.Width <= 0 || size.Height <= 0) return;
        _windowedSize = size;
        if (Settling) OwnSize(size, settle: false);
        if (_ownSizes.Contains(size)) return;
        // The player's own size: the one the next start opens at.
        _ownSizes.Clear();
        _ownSizes.Add(size);
        _settings.Width = Math.Max(size.Width, HostOptions.MinWidth);
        _settings.Height = Math.Max(size.Height, HostOptions.MinHeight);
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
