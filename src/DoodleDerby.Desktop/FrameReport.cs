using System.Diagnostics;

namespace DoodleDerby.Desktop;

/// <summary>
/// The figures a scripted run prints when it quits (<c>--frames N</c>): how long frames took, from
/// the start of one to the start of the next (stepping, drawing and presenting), as a median and
/// 95th percentile over the frames after the warm-up. Times go into an array made up front, so
/// measuring costs the frames nothing.
/// </summary>
internal sealed class FrameReport
{
    private readonly double[] _ms;
    private readonly int _skip;
    private int _count;
    private long _lastStart;

    /// <param name="frames">Frames the run will have.</param>
    /// <param name="skip">Frames at the start left out (start-up, first uploads, first layout).</param>
    public FrameReport(int frames, int skip)
    {
        _skip = Math.Clamp(skip, 0, Math.Max(0, frames - 2));
        _ms = new double[Math.Max(0, frames - _skip)];
    }

    /// <summary>Marks the start of a frame; the time since the previous start is that frame's length.</summary>
    public void FrameStarted(int frame)
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastStart != 0 && frame > _skip && _count < _ms.Length)
            _ms[_count++] = Stopwatch.GetElapsedTime(_lastStart, now).TotalMilliseconds;
        _lastStart = now;
    }

    /// <summary>The host rested (paused, minimised): the time until the next start is no frame's length.</summary>
    public void Interrupt() => _lastStart = 0;

    public int Count => _count;

    /// <summary>The <paramref name="fraction"/> quantile of the measured frames (nearest rank); NaN without any.</summary>
    public double Quantile(double fraction)
    {
        if (_count == 0) return double.NaN;
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(fraction * _count) - 1;
        return sorted[Math.Clamp(rank, 0, _count - 1)];
    }

    /// <summary>The most memory the process has held in RAM at once, in megabytes.</summary>
    public static double PeakResidentMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}
