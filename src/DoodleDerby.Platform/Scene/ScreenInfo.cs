namespace DoodleDerby.Platform;

/// <summary>
/// The size of the drawing surface in pixels and its DPI scale. The host updates it when the
/// window resizes; tests set it directly. Cameras and the UI scaler read it.
/// </summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Display scale factor (1 on a normal monitor, 2 on a high-DPI one).</summary>
    public float DpiScale { get; private set; } = 1f;

    /// <summary>Bumped on every change, so layouts can cache against it.</summary>
    public int Version { get; private set; }

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public event Action? Changed;

    /// <summary>Sets the size; non-positive or absurd sizes are clamped to 1..16384.</summary>
    public void Set(int width, int height, float dpiScale = 1f)
    {
        width = Math.Clamp(width, 1, 16384);
        height = Math.Clamp(height, 1, 16384);
        if (!float.IsFinite(dpiScale) || dpiScale <= 0f) dpiScale = 1f;
        if (width == Width && height == Height && dpiScale == DpiScale) return;
        Width = width;
        Height = height;
        DpiScale = dpiScale;
        Version++;
        Changed?.Invoke();
    }
}
