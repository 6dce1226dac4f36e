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
        Action<Process>? whileRunning = null)
    {
        Assert.True(File.Exists(HostAssembly), $"The host is not built at {HostAssembly}.");
        return RunAssembly(HostAssembly, args, environment, timeoutSeconds, whileRunning);
    }

    /// <summary>Runs a built program of this repository (the host, the benchmarks) with <c>dotnet</c>.</summary>
    public static Result RunAssembly(string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        int timeoutSeconds = 120, Action<Process>? whileRunning = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(assembly);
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
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        whileRunning?.Invoke(process);
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The host did not finish within {timeoutSeconds} s.\n{stdout}\n{stderr}");
        }
        process.WaitForExit(); // drains the redirected streams
        return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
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
