namespace DoodleDerby.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The one logger game code writes plain lines to. Each scene gets its own instance so parallel
/// tests never see each other's lines; the host forwards lines to the console.
/// </summary>
public sealed class Log
{
    private readonly List<LogLine> _lines = new();
    private readonly object _gate = new();

    /// <summary>Keeps at most this many lines in memory; a soak run must not grow without bound.</summary>
    public int Capacity { get; set; } = 4096;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Also echo lines to standard error (the host turns this on).</summary>
    public bool EchoToConsole { get; set; }

    public int ErrorCount { get; private set; }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"{context}: {ex}");

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (_gate)
        {
            if (_lines.Count >= Capacity) _lines.RemoveRange(0, _lines.Count / 2);
            _lines.Add(line);
            if (level == LogLevel.Error) ErrorCount++;
        }
        if (EchoToConsole) Console.Error.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (_gate) return _lines.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_gate) { _lines.Clear(); ErrorCount = 0; }
    }
}
