using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace DoodleDerby.Desktop;

/// <summary>
/// Milestones of the start-up (atlas made, window open, game built, first frame...), each with the
/// time since the process started, the memory it held then, and how many methods the JIT had
/// compiled by then and for how long (all threads; ahead-of-time code the runtime rejects shows
/// here): the frame report prints them, so a slow or heavy start can be traced to its step without
/// a profiler. Marks may come from the worker threads that build the game.
/// <para>A mark must cost the start-up nothing it measures: it notes a clock tick and reads the
/// resident size straight from the kernel. The process's start time (a read of its own process
/// record, and the time-zone rules, tens of milliseconds the first time on a busy start) is
/// looked up only when a time since the start is asked for, which the host does once the first
/// frame is on screen.</para>
/// </summary>
internal sealed class StartMarks
{
    private readonly List<(string Name, long Ticks, double Mb, long Jitted, double JitMs)> _marks = new();
    private double _ticksToStartMs = double.NaN;

    /// <summary>Notes <paramref name="name"/> now.</summary>
    public void Mark(string name)
    {
        long ticks = Stopwatch.GetTimestamp();
        double mb = ResidentMegabytes();
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        double jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        lock (_marks) _marks.Add((name, ticks, mb, jitted, jitMs));
    }

    /// <summary>Milliseconds from the process's start to the mark <paramref name="name"/> (the last of that name); NaN when there is none.</summary>
    public double MsSinceStart(string name)
    {
        lock (_marks)
        {
            for (int i = _marks.Count - 1; i >= 0; i--)
                if (_marks[i].Name == name) return ToStartMs(_marks[i].Ticks);
        }
        return double.NaN;
    }

    /// <summary>One line: "name ms MB jitted ms; ..." in the order the marks came.</summary>
    public string Summary()
    {
        var line = new StringBuilder();
        lock (_marks)
        {
            foreach (var (name, ticks, mb, jitted, jitMs) in _marks)
            {
                if (line.Length > 0) line.Append("; ");
                line.Append(CultureInfo.InvariantCulture, $"{name} {ToStartMs(ticks):0} ms {mb:0} MB {jitted} jitted {jitMs:0} ms");
            }
        }
        return line.ToString();
    }

    private double ToStartMs(long ticks)
    {
        if (double.IsNaN(_ticksToStartMs))
        {
            // Both clocks read back to back: the mark's distance from now on the fine clock, taken
            // from now's distance from the process start on the wall clock.
            using var self = Process.GetCurrentProcess();
            DateTime started = self.StartTime;
            long nowTicks = Stopwatch.GetTimestamp();
            double nowMs = (DateTime.Now - started).TotalMilliseconds;
            _ticksToStartMs = nowMs - nowTicks * 1000.0 / Stopwatch.Frequency;
        }
        return _ticksToStartMs + ticks * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>The resident size in megabytes: on Linux from /proc/self/statm (no process object, no reflection), elsewhere from the runtime.</summary>
    internal static double ResidentMegabytes()
    {
        if (OperatingSystem.IsLinux() && ReadStatmResidentPages() is long pages)
            return pages * (double)Environment.SystemPageSize / (1024.0 * 1024.0);
        return Environment.WorkingSet / (1024.0 * 1024.0);
    }

    // statm holds "size resident shared text lib data dt", in pages.
    private static long? ReadStatmResidentPages()
    {
        try
        {
            Span<byte> text = stackalloc byte[128];
            int read;
            using (SafeFileHandle file = File.OpenHandle("/proc/self/statm"))
                read = RandomAccess.Read(file, text, 0);
            return ParseResidentPages(text[..read]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The second number of a statm line, or null when the line does not hold one.</summary>
    internal static long? ParseResidentPages(ReadOnlySpan<byte> line)
    {
        int space = line.IndexOf((byte)' ');
        if (space < 0) return null;
        var rest = line[(space + 1)..];
        long pages = 0;
        int digits = 0;
        foreach (byte b in rest)
        {
            if (b < (byte)'0' || b > (byte)'9') break;
            pages = pages * 10 + (b - '0');
            digits++;
        }
        return digits > 0 ? pages : null;
    }
}
