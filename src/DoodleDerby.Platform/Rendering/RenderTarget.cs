namespace DoodleDerby.Platform;

/// <summary>
/// An off-screen surface a camera can draw into. The host draws with its GPU and then fills
/// <see cref="Pixels"/> (a CPU copy, RGBA32, bottom row first, the order GPU read-back gives);
/// game code reads it through <see cref="RenderState.ReadPixels"/>.
/// </summary>
public sealed class RenderTarget
{
    public RenderTarget(int width, int height, Log? log = null, string name = "RenderTarget")
    {
        Name = name;
        if (width < 1 || height < 1 || width > Texture.MaxSize || height > Texture.MaxSize)
        {
            log?.Error($"RenderTarget '{name}': invalid size {width} x {height}; made 1 x 1 instead.");
            width = 1;
            height = 1;
        }
        Pixels = new Texture(width, height, TextureFormat.RGBA32, null, name + " pixels");
    }

    public string Name { get; set; }
    public int Width => Pixels.Width;
    public int Height => Pixels.Height;

    /// <summary>The CPU copy of what was last drawn. Hosts write it and call Apply on it.</summary>
    public Texture Pixels { get; }

    /// <summary>Bumped by the host after each draw into this target (the pixel copy's version).</summary>
    public int Version => Pixels.Version;

    public override string ToString() => $"RenderTarget '{Name}' {Width} x {Height}";
}

/// <summary>
/// Per-scene rendering state: which target draws go to and where pixel reads come from.
/// A null <see cref="ActiveTarget"/> means the screen, whose last frame the host may publish in
/// <see cref="ScreenBuffer"/>. Reach it with <c>scene.RenderState()</c>.
/// </summary>
public sealed class RenderState
{
    private readonly Log _log;

    public RenderState(Log log) { _log = log; }

    /// <summary>Where the next draw goes and reads come from; null is the screen.</summary>
    public RenderTarget? ActiveTarget { get; set; }

    /// <summary>The host's copy of the last screen frame, for reads while no target is active.</summary>
    public RenderTarget? ScreenBuffer { get; set; }

    /// <summary>
    /// Copies <paramref name="source"/> of the active target (or the screen buffer) into
    /// <paramref name="destination"/> with its lower-left pixel at (destX, destY). The rectangle is
    /// clipped to both surfaces. Call <see cref="Texture.Apply"/> afterwards to publish the result.
    /// False, with a log line, when there is nothing to read from or nothing of the rectangle overlaps.
    /// </summary>
    public bool ReadPixels(Texture destination, PixelRect source, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var from = ActiveTarget ?? ScreenBuffer;
        if (from is null)
        {
            _log.Warning("ReadPixels: no active render target and no screen buffer; nothing read.");
            return false;
        }
        int x0 = Math.Max(source.X, 0), y0 = Math.Max(source.Y, 0);
        int x1 = Math.Min(source.XMax, from.Width), y1 = Math.Min(source.YMax, from.Height);
        // Clip against the destination as well, keeping the source-to-destination offset.
        int dx = destX - source.X, dy = destY - source.Y;
        x0 = Math.Max(x0, -dx);
        y0 = Math.Max(y0, -dy);
        x1 = Math.Min(x1, destination.Width - dx);
        y1 = Math.Min(y1, destination.Height - dy);
        if (x1 <= x0 || y1 <= y0)
        {
            _log.Warning($"ReadPixels: rectangle {source} misses '{from.Name}' ({from.Width} x {from.Height}) or the destination; nothing read.");
            return false;
        }
        var src = from.Pixels;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                destination.SetPixel(x + dx, y + dy, src.GetPixel(x, y));
        return true;
    }

    /// <summary>
    /// Makes <paramref name="target"/> active, lets <paramref name="render"/> draw into it, reads the
    /// whole target into a new texture of <paramref name="format"/> (applied), and puts the previous
    /// target back even when the callback throws.
    /// </summary>
    public Texture RenderToTexture(RenderTarget target, Action<RenderTarget> render, TextureFormat format = TextureFormat.RGBA32)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(render);
        var previous = ActiveTarget;
        ActiveTarget = target;
        try
        {
            render(target);
            var texture = new Texture(target.Width, target.Height, format, _log, target.Name + " copy");
            ReadPixels(texture, new PixelRect(0, 0, target.Width, target.Height));
            texture.Apply();
            return texture;
        }
        finally
        {
            ActiveTarget = previous;
        }
    }
}
