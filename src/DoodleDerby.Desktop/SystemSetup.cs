using System.Runtime.InteropServices;
using DoodleDerby.Platform;
using Raylib_cs;

namespace DoodleDerby.Desktop;

/// <summary>
/// How the window is opened and measured on each system. Sizes the player sees (the remembered
/// window, the command line's, the smallest playable) are in points, the display's logical units:
/// a 1280 x 720 window covers the same part of a 200 % screen as of a 100 % one. raylib's
/// high-DPI mode opens the window at that size on every system; after that, raylib's window calls
/// take the window system's own units: points on macOS, pixels on Windows and X11, which the host
/// converts with the monitor's scale.
/// </summary>
internal static class SystemSetup
{
    /// <summary>The monitor's scale (1 at 100 %, 2 at 200 %); 1 when the system gives no sensible one.</summary>
    public static float DisplayScale()
    {
        float scale = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(scale) && scale > 0f && scale <= 8f ? scale : 1f;
    }

    /// <summary>Whether the window system counts a window's size in pixels (else in points).</summary>
    public static bool WindowCountsPixels(HostSystem system) => system != HostSystem.MacOS;

    /// <summary>Window units for one point: the display's scale where the window counts pixels.</summary>
    public static float WindowUnitsPerPoint => WindowCountsPixels(HostPaths.ThisSystem) ? DisplayScale() : 1f;

    /// <summary>A size in points as the window's own units, for raylib's window calls.</summary>
    public static (int Width, int Height) ToWindowUnits(int width, int height) => Scale(width, height, WindowUnitsPerPoint);

    /// <summary>A size in the window's own units (the monitor's, raylib's answers) in points.</summary>
    public static (int Width, int Height) ToPoints(int width, int height) => Scale(width, height, 1f / WindowUnitsPerPoint);

    public static (int Width, int Height) Scale(int width, int height, float by) =>
        ((int)MathF.Round(width * by), (int)MathF.Round(height * by));

    /// <summary>
    /// Opens the window with anti-aliasing chosen for its renderer (see <see cref="AntiAliasing"/>):
    /// when the renderer the window got says the first choice was wrong, the window is opened
    /// again the other way, before anything is drawn or uploaded.
    /// </summary>
    /// <returns>Whether the window multisamples, and its renderer's name when GL gives one.</returns>
    public static (bool Multisample, string? Renderer) OpenWindow(ConfigFlags flags, int width, int height, string title, string dataFolder, Log log)
    {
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
    /// multiplies its window size by the display scale, which counts the scale twice once a resize
    /// has told it the window's size in pixels.
    /// </summary>
    public static unsafe Raylib_cs.Image LoadScreenImage()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        return new Raylib_cs.Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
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
