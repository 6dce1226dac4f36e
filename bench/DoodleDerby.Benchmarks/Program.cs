using System.Reflection;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace DoodleDerby.Benchmarks;

/// <summary>Marks benchmarks that open a real window: without a display they cannot run at all.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsDisplayAttribute : Attribute;

public static class Program
{
    /// <summary>Exit status when benchmarks asked for by name need a display there is not.</summary>
    public const int NoDisplayExitCode = 3;

    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes().Where(IsBenchmark).ToArray();
        if (HasDisplay()) return Run(BenchmarkSwitcher.FromTypes(all), args);

        // Without a display a window benchmark would take the whole run down (raylib aborts the
        // process), so those are left out and named; asked for by name, the run says so and fails.
        var windowed = all.Where(t => t.GetCustomAttribute<NeedsDisplayAttribute>() is not null).ToArray();
        var headless = all.Except(windowed).ToArray();
        var filters = Filters(args);
        var askedFor = windowed.Where(t => filters.Any(f => f.IsMatch(MethodsOf(t)) && !headless.Any(h => f.IsMatch(MethodsOf(h))))).ToArray();
        foreach (var t in windowed)
            Console.Error.WriteLine($"{t.Name} skipped: it opens a window and there is no display (run it under xvfb-run).");
        bool headlessWanted = filters.Count == 0 || headless.Any(h => filters.Any(f => f.IsMatch(MethodsOf(h))));
        int rc = headlessWanted ? Run(BenchmarkSwitcher.FromTypes(headless), args) : 0;
        if (askedFor.Length > 0)
        {
            Console.Error.WriteLine($"Not run for want of a display: {string.Join(", ", askedFor.Select(t => t.Name))}.");
            return NoDisplayExitCode;
        }
        return rc;
    }

    private static int Run(BenchmarkSwitcher switcher, string[] args)
    {
        var summaries = switcher.Run(args).ToList();
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }

    private static bool IsBenchmark(Type t) =>
        t.IsClass && !t.IsAbstract && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null);

    /// <summary>"Namespace.Type.Method" of each benchmark, one per line, the names filters are matched against.</summary>
    private static string MethodsOf(Type t) => string.Join("\n",
        t.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null).Select(m => $"{t.FullName}.{m.Name}"));

    /// <summary>The --filter globs (BenchmarkDotNet's own syntax: * and ?), as line-anchored patterns.</summary>
    private static List<Regex> Filters(string[] args)
    {
        var list = new List<Regex>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--filter" or "-f")) continue;
            for (int j = i + 1; j < args.Length && !args[j].StartsWith('-'); j++)
                list.Add(new Regex("^" + Regex.Escape(args[j]).Replace(@"\*", ".*").Replace(@"\?", ".") + "$",
                    RegexOptions.Multiline | RegexOptions.IgnoreCase | RegexOptions.CultureInvariant));
        }
        return list;
    }

    private static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Desktop.Input.RawButtonEvents.XServerAnswers();
    }
}
