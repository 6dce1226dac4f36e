using System.Reflection;
using Xunit.Sdk;

[assembly: DoodleDerby.Tests.CheckGameLogs]

namespace DoodleDerby.Tests;

/// <summary>The logs watched during the running test; checked when it ends.</summary>
internal static class TestLogScope
{
    private static readonly AsyncLocal<List<LogCheck>?> Current = new();

    public static void Begin() => Current.Value = new List<LogCheck>();

    public static void Watch(LogCheck check)
    {
        var list = Current.Value;
        if (list is null) return; // built outside a test (a shared fixture): nobody to report to
        lock (list) list.Add(check);
    }

    /// <summary>Ends the scope; throws with every problem of every log the test watched.</summary>
    public static void End(string test)
    {
        var list = Current.Value;
        Current.Value = null;
        if (list is null) return;
        string[] problems;
        lock (list) problems = list.Select(c => c.Problems()).OfType<string>().ToArray();
        if (problems.Length > 0)
            throw new XunitException($"{test}: the game logged what the test did not declare (or declared what it never logged):{Environment.NewLine}{string.Join(Environment.NewLine, problems)}");
    }
}

/// <summary>Applies the log check to every test of the assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class CheckGameLogsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        // Every log a harness watches reports to the running test.
        LogCheck.Watcher = TestLogScope.Watch;
        TestLogScope.Begin();
    }

    public override void After(MethodInfo methodUnderTest) => TestLogScope.End($"{methodUnderTest.DeclaringType?.Name}.{methodUnderTest.Name}");
}
