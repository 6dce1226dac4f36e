using System.Runtime.InteropServices;
using Raylib_cs;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// Which channel a texture's red, green, blue and alpha are read from: GL can do it, raylib does not
/// offer it. raylib's own GL entry points are used (those of the context it made), found by the
/// names of the pointers its loader fills in when the window opens.
/// </summary>
internal sealed unsafe class GlSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int TextureSwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private readonly delegate* unmanaged<int, uint, void> _bindTexture;
    private readonly delegate* unmanaged<int, int, int*, void> _texParameteriv;

    private GlSwizzle(nint bindTexture, nint texParameteriv)
    {
        _bindTexture = (delegate* unmanaged<int, uint, void>)bindTexture;
        _texParameteriv = (delegate* unmanaged<int, int, int*, void>)texParameteriv;
    }

    /// <summary>The entry points, once the window (and its GL context) is open; null where they cannot be found.</summary>
    public static GlSwizzle? Find()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
        nint bind = Pointer(library, "glad_glBindTexture");
        nint parameters = Pointer(library, "glad_glTexParameteriv");
        return bind == 0 || parameters == 0 ? null : new GlSwizzle(bind, parameters);
    }

    private static nint Pointer(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var slot) ? *(nint*)slot : 0;

    /// <summary>The texture <paramref name="id"/> reads as white, its one channel as alpha.</summary>
    public void WhiteWithAlpha(uint id)
    {
        int* mask = stackalloc int[] { One, One, One, Red };
        _bindTexture(Texture2D, id);
        _texParameteriv(Texture2D, TextureSwizzleRgba, mask);
        _bindTexture(Texture2D, 0);
    }
}
