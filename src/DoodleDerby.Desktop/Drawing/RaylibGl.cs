using System.Runtime.InteropServices;
using Raylib_cs;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// GL entry points raylib does not wrap, taken from raylib itself (the context it made): its
/// loader fills in a pointer per function when the window opens, exported by name.
/// </summary>
internal static unsafe class RaylibGl
{
    /// <summary>The function <paramref name="name"/> (as "glClear"), once the window is open; 0 where it cannot be found.</summary>
    public static nint Find(string name)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return 0;
        return NativeLibrary.TryGetExport(library, "glad_" + name, out var slot) ? *(nint*)slot : 0;
    }
}

/// <summary>
/// Clears the screen's colour, depth and stencil in one go. raylib clears colour and depth only,
/// and where the stencil shares the depth buffer (the window's usual 24 + 8 bits) software GL must
/// then keep every pixel's stencil: a read and a masked write per pixel where a whole clear is a
/// plain fill. Nothing draws with the stencil, so clearing it loses nothing (measured in the held
/// fight at 1280 x 720: 0.1 ms of a 7 ms frame, 0.15-0.25 ms without the interface).
/// </summary>
internal sealed unsafe class ScreenClear
{
    private const int ColorBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400;
    private readonly delegate* unmanaged<int, void> _clear;

    private ScreenClear(nint clear) => _clear = (delegate* unmanaged<int, void>)clear;

    /// <summary>The clear, once the window is open; null where GL's own entry cannot be found (raylib's clear serves then).</summary>
    public static ScreenClear? Find()
    {
        nint clear = RaylibGl.Find("glClear");
        return clear == 0 ? null : new ScreenClear(clear);
    }

    /// <summary>Colour <paramref name="color"/>, depth at the far end, stencil zero, as raylib's own clear but for the stencil.</summary>
    public void All(Color color)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        _clear(ColorBit | DepthBit | StencilBit);
    }
}

/// <summary>
/// The screen in its own pixels for 2D drawing. raylib scales its 2D drawing (and the mouse the
/// other way) by the framebuffer's size against the size asked for when the window opened, and
/// never again: a window manager that fitted the window to a small screen while it opened (1280 x
/// 720 asked, 1278 x 695 given) left the interface drawn 3.5 % short and the pointer reaching 3.5 %
/// too far on the board, for the whole run. The game lays out and aims in framebuffer pixels, so
/// the host undoes both: the mouse once when the window opens, the drawing wherever raylib puts
/// its scale back (starting a frame, leaving a 3D view or a texture).
/// </summary>
internal static class ScreenPixels
{
    public static void Begin2D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The pointer as raylib reports it, unscaled: window units (pixels, or points on macOS).</summary>
    public static void UnscaleMouse()
    {
        Raylib.SetMouseScale(1f, 1f);
        Raylib.SetMouseOffset(0, 0);
    }
}
