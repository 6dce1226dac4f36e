using DoodleDerby.Platform;

namespace DoodleDerby.Tests;

/// <summary>
/// Watches one game log for warning and error lines. Normal play writes none, so at the end of
/// the test each such line must match a fragment the test declared with <see cref="Expect"/>, and
/// each declared fragment must have turned up: a fault a test injects is both allowed and checked.
/// </summary>
public sealed class LogCheck
{
    // A runaway loop of warnings is reported by its first lines; the rest only count.
    private const int KeptLines = 64;

    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private readonly List<string> _expected = new();
    private int _dropped;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Log, LogCheck> Checks = new();

    /// <summary>Who reports a watched log's problems (the test suite, at the end of each test); none outside a test run.</summary>
    public static Action<LogCheck>? Watcher { get; set; }

    /// <param name="watch">Report to the running test at its end (off only to test the check itself).</param>
    public LogCheck(Log log, bool watch = true)
    {
        Log = log;
        log.LineWritten += OnLine;
        Checks.AddOrUpdate(log, this);
        if (watch) Watcher?.Invoke(this);
    }

    /// <summary>A new log watched for the running test: give it to a scene a test builds by hand.</summary>
    public static Log NewLog() => new LogCheck(new Log()).Log;

    /// <summary>The check watching <paramref name="log"/>; a log nobody watches is a mistake in the test.</summary>
    public static LogCheck Of(Log log) =>
        Checks.TryGetValue(log, out var check) ? check : throw new InvalidOperationException("This log is not watched; build its scene with LogCheck.NewLog().");

    public Log Log { get; }

    /// <summary>Declares that a warning or error line containing <paramref name="fragment"/> is part of this test.</summary>
    public void Expect(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        lock (_gate) _expected.Add(fragment);
    }

    private void OnLine(LogLine line)
    {
        if (line.Level == LogLevel.Info) return;
        lock (_gate)
        {
            if (_lines.Count < KeptLines) _lines.Add(line);
            else _dropped++;
        }
    }

    /// <summary>What is wrong with the log so far, or null when every line was declared and every declaration seen.</summary>
    public string? Problems()
    {
        lock (_gate)
        {
            var problems = new List<string>();
            foreach (var line in _lines)
                if (!_expected.Exists(f => line.Text.Contains(f, StringComparison.Ordinal)))
                    problems.Add($"undeclared {line.Level.ToString().ToLowerInvariant()}: {line.Text}");
            if (_dropped > 0) problems.Add($"... and {_dropped} more warning or error lines");
            foreach (var fragment in _expected)
                if (!_lines.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal)))
                    problems.Add($"declared but never logged: \"{fragment}\"");
            return problems.Count == 0 ? null : string.Join(Environment.NewLine, problems);
        }
    }
}

public static class LogCheckSceneExtensions
{
    /// <summary>Declares a warning or error line the test makes <paramref name="scene"/> write (see <see cref="LogCheck.Expect"/>).</summary>
    public static Scene ExpectLog(this Scene scene, string fragment)
    {
        LogCheck.Of(scene.Log).Expect(fragment);
        return scene;
    }
}

