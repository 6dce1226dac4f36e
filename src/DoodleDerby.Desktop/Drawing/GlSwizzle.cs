using Raylib_cs;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// Which channel a texture's red, green, blue and alpha are read from: GL can do it, raylib does not
/// offer it. raylib's own GL entry points are used (see <see cref="RaylibGl"/>).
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
        nint bind = RaylibGl.Find("glBindTexture");
        nint parameters = RaylibGl.Find("glTexParameteriv");
        return bind == 0 || parameters == 0 ? null : new GlSwizzle(bind, parameters);
    }

    /// <summary>The texture <paramref name="id"/> reads as white, its one channel as alpha.</summary>
    public void WhiteWithAlpha(uint id)
    {
        int* mask = stackalloc int[] { One, One, One, Red };
        _bindTexture(Texture2D, id);
        _texParameteriv(Texture2D, TextureSwizzleRgba, mask);
        _bindTexture(Texture2D, 0);
    }
}
