namespace DoodleDerby.Platform;

/// <summary>
/// The strokes that can be taken back, newest last: each keeps the texels its stroke covered as
/// they were before it. Bounded twice, by steps and by bytes; past either bound the oldest steps
/// are forgotten (they can no longer be undone, nothing else changes).
/// </summary>
public sealed class StrokeHistory
{
    private readonly List<Step> _steps = new();
    private long _bytes;

    public StrokeHistory(int maxSteps = 64, long maxBytes = 48L * 1024 * 1024)
    {
        MaxSteps = Math.Max(1, maxSteps);
        MaxBytes = Math.Max(1, maxBytes);
    }

    public int MaxSteps { get; }
    public long MaxBytes { get; }

    public int Count => _steps.Count;
    public bool CanUndo => _steps.Count > 0;

    /// <summary>Bytes held by the kept steps.</summary>
    public long Bytes => _bytes;

    /// <summary>Raised after a step is added, taken back or the history is cleared.</summary>
    public event Action? Changed;

    /// <summary>
    /// Keeps <paramref name="rect"/> of <paramref name="before"/> (a whole copy of
    /// <paramref name="texture"/>'s bytes taken when the stroke began) as one step.
    /// </summary>
    public void Push(Texture texture, PixelRect rect, ReadOnlySpan<byte> before)
    {
        int bpp = texture.BytesPerPixel;
        if (rect.Width <= 0 || rect.Height <= 0 || before.Length != texture.RawData.Length) return;
        int row = rect.Width * bpp;
        var pixels = new byte[row * rect.Height];
        for (int y = 0; y < rect.Height; y++)
            before.Slice(((rect.Y + y) * texture.Width + rect.X) * bpp, row).CopyTo(pixels.AsSpan(y * row, row));
        _steps.Add(new Step(texture, rect, pixels));
        _bytes += pixels.Length;
        while (_steps.Count > 1 && (_steps.Count > MaxSteps || _bytes > MaxBytes))
        {
            _bytes -= _steps[0].Pixels.Length;
            _steps.RemoveAt(0);
        }
        Changed?.Invoke();
    }

    /// <summary>Puts back what the newest step covered and applies the texture; false when there is nothing to undo.</summary>
    public bool Undo()
    {
        if (_steps.Count == 0) return false;
        var step = _steps[^1];
        _steps.RemoveAt(_steps.Count - 1);
        _bytes -= step.Pixels.Length;
        var texture = step.Texture;
        var raw = texture.RawData;
        int bpp = texture.BytesPerPixel;
        int row = step.Rect.Width * bpp;
        // A texture resized since is a different picture: the step has nothing left to restore.
        if (step.Rect.XMax <= texture.Width && step.Rect.YMax <= texture.Height)
        {
            for (int y = 0; y < step.Rect.Height; y++)
                step.Pixels.AsSpan(y * row, row).CopyTo(raw.Slice(((step.Rect.Y + y) * texture.Width + step.Rect.X) * bpp, row));
            texture.Apply();
        }
        Changed?.Invoke();
        return true;
    }

    public void Clear()
    {
        if (_steps.Count == 0) return;
        _steps.Clear();
        _bytes = 0;
        Changed?.Invoke();
    }

    private readonly record struct Step(Texture Texture, PixelRect Rect, byte[] Pixels);
}
