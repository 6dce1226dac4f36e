using System.Numerics;
using System.Runtime.InteropServices;
using DoodleDerby.Platform;
using Raylib_cs;

namespace DoodleDerby.Desktop;

/// <summary>
/// How the window is opened and measured on each system. Sizes the player sees (the remembered
/// window, the command line's, the smallest playable) are in points, the display's logical units:
/// a 1280 x 720 window covers the same part of a 200 % screen as of a 100 % one.
///
/// macOS and Linux have raylib's high-DPI mode: on macOS window sizes and the mouse are in points
/// and the drawing surface is in pixels. On Windows that mode does not hold together: it scales
/// raylib's own drawing a second time over the game's pixel layout (the lower buttons fell off
/// the window at 200 %), and a resize mixes pixels and points. There the window is a plain pixel
/// window, and the host turns points into pixels itself with the monitor's scale.
/// </summary>
internal static partial class SystemSetup
{
    /// <summary>Whether the host does the scaling itself (the window's units are pixels, not points).</summary>
    public static bool ScalesItself(HostSystem system) => system == HostSystem.Windows;

    /// <summary>raylib's window flags that differ by system.</summary>
    public static ConfigFlags SystemFlags(HostSystem system) => ScalesItself(system) ? 0 : ConfigFlags.HighDpiWindow;

    /// <summary>The monitor's scale (1 at 100 %, 2 at 200 %); 1 when the system gives no sensible one.</summary>
    public static float DisplayScale()
    {
        float scale = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(scale) && scale > 0f && scale <= 8f ? scale : 1f;
    }

    /// <summary>Window units for one point: the display's scale where the window counts pixels.</summary>
    public static float WindowUnitsPerPoint => ScalesItself(HostPaths.ThisSystem) ? DisplayScale() : 1f;

    /// <summary>A size in points as the window's own units, for raylib's window calls.</summary>
    public static (int Width, int Height) ToWindowUnits(int width, int height) => Scale(width, height, WindowUnitsPerPoint);

    /// <summary>A size in the window's own units (the monitor's, raylib's answers) in points.</summary>
    public static (int Width, int Height) ToPoints(int width, int height) => Scale(width, height, 1f / WindowUnitsPerPoint);

    /// <summary>How many drawing-surface pixels one unit of raylib's mouse position is.</summary>
    public static Vector2 MouseToPixels =>
        ScalesItself(HostPaths.ThisSystem) ? Vector2.One : new Vector2(DisplayScale());

    public static (int Width, int Height) Scale(int width, int height, float by) =>
        ((int)MathF.Round(width * by), (int)MathF.Round(height * by));

    /// <summary>
    /// Opens the window with anti-aliasing chosen for its renderer (see <see cref="AntiAliasing"/>):
    /// when the renderer the window got says the first choice was wrong, the window is opened
    /// again the other way, before anything is drawn or uploaded. Then sizes it in points.
    /// </summary>
    /// <returns>Whether the window multisamples, and its renderer's name when GL gives one.</returns>
    public static (bool Multisample, string? Renderer) OpenWindow(ConfigFlags flags, int width, int height, string title, string dataFolder, Log log)
    {
        var system = HostPaths.ThisSystem;
        flags |= SystemFlags(system);
        bool multisample = AntiAliasing.ForThisMachine(dataFolder);
        Open(multisample);
        string? renderer = RendererName();
        bool wanted = AntiAliasing.ForRenderer(renderer, multisample, dataFolder, log, Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"));
        if (wanted != multisample)
        {
            Raylib.CloseWindow();
            multisample = wanted;
            Open(multisample);
        }
        if (ScalesItself(system) && DisplayScale() != 1f)
        {
            var size = ToWindowUnits(width, height);
            Raylib.SetWindowSize(size.Width, size.Height);
            // Centred as raylib places a new window, now that it has its real size.
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - size.Width) / 2),
                Math.Max(0, (Raylib.GetMonitorHeight(monitor) - size.Height) / 2));
        }
        if (ScalesItself(system)) TakeRealSize();
        return (multisample, renderer);

        void Open(bool msaa)
        {
            Raylib.SetConfigFlags(msaa ? flags | ConfigFlags.Msaa4xHint : flags & ~ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, title);
        }
    }

    /// <summary>
    /// The picture drawn so far, read back at the size the host draws at (raylib's render size):
    /// screenshots and the paused frame's still picture must match it. raylib's own screen read
    /// multiplies its window size by the display scale, which counts the scale twice where the
    /// window is in pixels.
    /// </summary>
    public static unsafe Raylib_cs.Image LoadScreenImage()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        return new Raylib_cs.Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// A window the system made smaller than asked while creating it (Wine keeps a 720-line
    /// window's title bar on a 720-line screen) tells raylib nothing, so it would draw for the
    /// size it asked for and lose the top rows. Two resizes it does hear of (one a line short)
    /// bring it to the window's real size.
    /// </summary>
    private static unsafe void TakeRealSize()
    {
        if (!OperatingSystem.IsWindows()) return;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !Win32.GetClientRect(window, out var client)) return;
        int w = client.Right - client.Left, h = client.Bottom - client.Top;
        if (w <= 1 || h <= 1 || (w == Raylib.GetRenderWidth() && h == Raylib.GetRenderHeight())) return;
        Raylib.SetWindowSize(w, h - 1);
        Raylib.SetWindowSize(w, h);
    }

    private static partial class Win32
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct Rect
        {
            public int Left, Top, Right, Bottom;
        }

        [LibraryImport("user32.dll")]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static partial bool GetClientRect(nint window, out Rect rect);
    }

    private const int GlRenderer = 0x1F01;

    /// <summary>The renderer's name (GL_RENDERER) of the window's context, or null.</summary>
    private static unsafe string? RendererName()
    {
        nint getString = Drawing.RaylibGl.Find("glGetString");
        if (getString == 0) return null;
        var name = ((delegate* unmanaged<int, byte*>)getString)(GlRenderer);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }
}
