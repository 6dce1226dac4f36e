using System.Diagnostics;
using System.Text;

namespace DoodleDerby.Desktop.Tests;

/// <summary>Runs the built host in its own process: a window crash must never take the test run with it.</summary>
internal static class HostProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        public string All => StdOut + "\n" + StdErr;

        /// <summary>The number after "<paramref name="key"/>: " on a line of standard output, or null.</summary>
        public int? Summary(string key)
        {
            foreach (var line in StdOut.Split('\n'))
            {
                var t = line.Trim();
                if (t.StartsWith(key + ": ", StringComparison.Ordinal) && int.TryParse(t[(key.Length + 2)..], out int n)) return n;
            }
            return null;
        }
    }

    /// <summary>
    /// The host's assembly, found from this test assembly's folder
    /// (tests/DoodleDerby.Desktop.Tests/bin/CONFIG/net10.0 to src/DoodleDerby.Desktop/bin/CONFIG/net10.0).
    /// </summary>
    public static string HostAssembly
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = here.Name;
            string config = here.Parent!.Name;
            string repo = Path.GetFullPath(Path.Combine(here.FullName, "..", "..", "..", "..", ".."));
            return Path.Combine(repo, "src", "DoodleDerby.Desktop", "bin", config, framework, "DoodleDerby.Desktop.dll");
        }
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool ToolExists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, name)));

    /// <summary>Runs a helper program (xdotool) and gives its exit code.</summary>
    public static int Tool(string name, string arguments) => Tool(name, arguments, out _);

    public static int Tool(string name, string arguments, out string output, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(name, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(); output = "(timed out)"; return -1; }
        output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        return p.ExitCode;
    }

    /// <param name="whileRunning">Called once the process has started (to signal or drive it).</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 120,
        Action<RunningHost>? whileRunning = null)
    {
        Assert.True(File.Exists(HostAssembly), $"The host is not built at {HostAssembly}.");
        return RunAssembly(HostAssembly, args, environment, timeoutSeconds, whileRunning);
    }

    /// <summary>Runs a built program of this repository (the host, the benchmarks) with <c>dotnet</c>.</summary>
    public static Result RunAssembly(string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        int timeoutSeconds = 120, Action<RunningHost>? whileRunning = null) =>
        RunProgram("dotnet", args.Prepend(assembly), environment, timeoutSeconds, whileRunning);

    /// <summary>Runs any program the same way: a wrapper (strace, unshare) with the host inside it.</summary>
    public static Result RunProgram(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        int timeoutSeconds = 120, Action<RunningHost>? whileRunning = null)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }

        using var process = new Process { StartInfo = info };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var running = new RunningHost(process);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (stdout) stdout.AppendLine(e.Data); running.Add(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (stderr) stderr.AppendLine(e.Data); running.Add(e.Data); } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            whileRunning?.Invoke(running);
        }
        catch
        {
            // A driving step that failed leaves the game waiting for what never comes: it must
            // not outlive the test (and hold its display) or hide what it printed.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Console.Error.WriteLine($"The host's output up to the failure:\n{stdout}\n{stderr}");
            throw;
        }
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The host did not finish within {timeoutSeconds} s.\n{stdout}\n{stderr}");
        }
        process.WaitForExit(); // drains the redirected streams
        return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }
}

/// <summary>
/// The host while a test drives it: its process, and the lines it has printed so far, to wait on
/// what the game says it did instead of guessing how long that takes on a busy machine.
/// </summary>
internal sealed class RunningHost(Process process)
{
    private readonly List<string> _lines = new();

    public Process Process { get; } = process;

    public int Id => Process.Id;

    public bool HasExited => Process.HasExited;

    internal void Add(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    /// <summary>How many lines have come so far: a mark to wait for lines printed after it.</summary>
    public int Mark()
    {
        lock (_lines) return _lines.Count;
    }

    /// <summary>Whether a line from <paramref name="since"/> on contains <paramref name="fragment"/>.</summary>
    public bool Printed(string fragment, int since = 0)
    {
        lock (_lines)
            for (int i = since; i < _lines.Count; i++)
                if (_lines[i].Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Waits until the host prints a line containing <paramref name="fragment"/> (after
    /// <paramref name="since"/>), failing if it exits first or the time runs out. While waiting,
    /// <paramref name="meanwhile"/> runs every <paramref name="everyMs"/>: to repeat an action whose delivery can be lost.
    /// </summary>
    public void WaitFor(string fragment, int since = 0, int timeoutSeconds = 40, Action? meanwhile = null, int everyMs = 2000) =>
        Waiting.Until(() => Printed(fragment, since), $"the host printing \"{fragment}\"", this, timeoutSeconds, meanwhile, everyMs);

    /// <summary>The line the game prints when its window gains the keyboard focus.</summary>
    public const string FocusLine = "The window has the focus.";

    /// <summary>The game's window once it is shown; found by process id, as other windows may share its name.</summary>
    public string Window(IReadOnlyDictionary<string, string?>? environment = null)
    {
        string window = "";
        Waiting.Until(() =>
        {
            if (HostProcess.Tool("xdotool", $"search --onlyvisible --pid {Id} --name \"^Doodle Derby$\"", out string found, environment) != 0) return false;
            window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            return true;
        }, "the game's window being shown", this, timeoutSeconds: 60);
        return window;
    }

    /// <summary>
    /// Gives the window the keyboard focus, asking again until the X server says it has it and the
    /// game has printed so (after <paramref name="since"/>): keys sent before then go elsewhere or
    /// are never read. <paramref name="request"/> is xdotool's windowfocus on a bare display, or
    /// windowactivate where a window manager decides.
    /// </summary>
    public void Focus(string window, IReadOnlyDictionary<string, string?>? environment = null, string request = "windowfocus", int since = 0)
    {
        bool HasFocus() => HostProcess.Tool("xdotool", "getwindowfocus", out string focus, environment) == 0 && focus.Trim() == window;
        HostProcess.Tool("xdotool", $"{request} {window}", out _, environment);
        Waiting.Until(HasFocus, "the game's window taking the focus", this,
            meanwhile: () => HostProcess.Tool("xdotool", $"{request} {window}", out _, environment), everyMs: 1000);
        WaitFor(FocusLine, since);
    }
}

/// <summary>Polling for what a test can see, with time limits meant for a loaded machine.</summary>
internal static class Waiting
{
    /// <summary>
    /// Polls <paramref name="condition"/> until it holds; fails when the time runs out or when the
    /// game, if given, exits first. <paramref name="meanwhile"/> runs every <paramref name="everyMs"/>
    /// while waiting: to send again an action whose delivery can be lost.
    /// </summary>
    public static void Until(Func<bool> condition, string what, RunningHost? game = null, int timeoutSeconds = 40,
        Action? meanwhile = null, int everyMs = 2000)
    {
        var clock = Stopwatch.StartNew();
        long nextNudge = everyMs;
        while (!condition())
        {
            if (game is not null && game.HasExited)
            {
                game.Process.WaitForExit(); // the last lines may still be on their way
                if (condition()) return;
                Assert.Fail($"The game exited (code {game.Process.ExitCode}) while waiting for {what}.");
            }
            Assert.True(clock.Elapsed.TotalSeconds < timeoutSeconds, $"No sign of {what} within {timeoutSeconds} s.");
            if (meanwhile is not null && clock.ElapsedMilliseconds >= nextNudge)
            {
                meanwhile();
                nextNudge = clock.ElapsedMilliseconds + everyMs;
            }
            Thread.Sleep(100);
        }
    }
}

/// <summary>A scratch data folder per test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dd-host-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>What the game wrote into window.json here.</summary>
    public (int Width, int Height, bool Fullscreen, bool Maximized) RememberedWindow()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(File("window.json")));
        var root = doc.RootElement;
        return (root.GetProperty("Width").GetInt32(), root.GetProperty("Height").GetInt32(),
            root.GetProperty("Fullscreen").GetBoolean(), root.GetProperty("Maximized").GetBoolean());
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
