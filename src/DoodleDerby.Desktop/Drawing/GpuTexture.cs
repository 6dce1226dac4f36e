using Raylib_cs;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// One game texture on the GPU, re-sent only when its version moves on. Same size and format go
/// through <c>UpdateTexture</c> (a paint board changes every stroke: about 0.2 ms for 512 x 512);
/// anything else reloads it.
/// </summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private Texture2D _texture;
    private bool _loaded;
    private int _channels;

    public int UploadedVersion { get; private set; } = int.MinValue;
    public Texture2D Texture => _texture;
    public bool IsLoaded => _loaded;

    /// <summary><paramref name="pixels"/>: rows of <paramref name="channels"/> (3 or 4) bytes per pixel.</summary>
    public bool Sync(int width, int height, int channels, ReadOnlySpan<byte> pixels, int version, bool smooth)
    {
        if (_loaded && version == UploadedVersion) return true;
        UploadedVersion = version;
        if (width <= 0 || height <= 0 || (channels != 3 && channels != 4) || pixels.Length < width * height * channels)
        {
            Release();
            return false;
        }
        fixed (byte* p = pixels)
        {
            if (_loaded && _texture.Width == width && _texture.Height == height && _channels == channels)
            {
                Raylib.UpdateTexture(_texture, p);
                return true;
            }
            Release();
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = channels == 4 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8,
            };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        _loaded = _texture.Id != 0;
        _channels = channels;
        if (_loaded)
        {
            Raylib.SetTextureFilter(_texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        }
        return _loaded;
    }

    private void Release()
    {
        if (!_loaded) return;
        Raylib.UnloadTexture(_texture);
        _texture = default;
        _loaded = false;
    }

    public void Dispose() => Release();
}
