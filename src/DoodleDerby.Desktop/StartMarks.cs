using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace DoodleDerby.Desktop;

/// <summary>
/// Milestones of the start-up (atlas made, window open, game built, first frame...), each with the
/// time since the process started, the memory it held then, and how many methods the JIT had
/// compiled by then and for how long (all threads; ahead-of-time code the runtime rejects shows here): the frame report prints them, so a
/// slow or heavy start can be traced to its step without a profiler. Marks may come from the
/// worker threads that build the game.
/// </summary>
internal sealed class StartMarks
{
    private readonly List<(string Name, double Ms, double Mb, long Jitted, double JitMs)> _marks = new();
    private readonly DateTime _processStart;

    public StartMarks()
    {
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime;
    }

    /// <summary>Notes <paramref name="name"/> now; returns the milliseconds since the process started.</summary>
    public double Mark(string name)
    {
        double ms = (DateTime.Now - _processStart).TotalMilliseconds;
        double mb = Environment.WorkingSet / (1024.0 * 1024.0);
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        double jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        lock (_marks) _marks.Add((name, ms, mb, jitted, jitMs));
        return ms;
    }

    /// <summary>One line: "name ms MB; ..." in the order the marks came.</summary>
    public string Summary()
    {
        var line = new StringBuilder();
        lock (_marks)
        {
            foreach (var (name, ms, mb, jitted, jitMs) in _marks)
            {
                if (line.Length > 0) line.Append("; ");
                line.Append(CultureInfo.InvariantCulture, $"{name} {ms:0} ms {mb:0} MB {jitted} jitted {jitMs:0} ms");
            }
        }
        return line.ToString();
    }
}
