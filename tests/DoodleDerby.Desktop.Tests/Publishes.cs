using System.Collections.Concurrent;
using System.Diagnostics;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// The game published with one of its profiles, once per test run and shared by the tests that
/// look at it (a publish takes tens of seconds); removed when their collection ends.
/// </summary>
internal static class Publishes
{
    private static readonly ConcurrentDictionary<string, Lazy<string>> Made = new();
    private static readonly string Root = Path.Combine(Path.GetTempPath(), $"dd-publish-{Environment.ProcessId}");

    /// <summary>Removes what was published; the test run's end, through <see cref="PublishedGame"/>.</summary>
    public static void Remove()
    {
        Made.Clear();
        try { if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// <summary>The folder <paramref name="profile"/> publishes into: for macOS, the bundle's Contents/MacOS.</summary>
    public static string Folder(string profile) => Made.GetOrAdd(profile, p => new Lazy<string>(() => Publish(p))).Value;

    /// <summary>For macOS profiles: the bundle around the published folder.</summary>
    public static string Bundle(string profile) => Path.GetFullPath(Path.Combine(Folder(profile), "..", ".."));

    private static string Publish(string profile)
    {
        string output = profile.StartsWith("osx", StringComparison.Ordinal)
            ? Path.Combine(Root, profile, "Doodle Derby.app", "Contents", "MacOS") + "/"
            : Path.Combine(Root, profile) + "/";
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(Repo(), "src", "DoodleDerby.Desktop"), $"-p:PublishProfile={profile}", $"-p:PublishDir={output}", "--nologo" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string log = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(300_000), $"dotnet publish of {profile} did not finish.");
        Assert.True(p.ExitCode == 0, $"dotnet publish of {profile} failed:\n{log}{stderr.Result}");
        return output;
    }
}

/// <summary>
/// The tests that share the published game and the Wine box: xunit disposes this when the last of
/// them has run, which takes down the box (its display and Wine's server) and removes the
/// published folders and the Windows profile. A test host that is stopped instead of ending
/// raises no exit event, so cleaning up then would leave them behind on every run.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PublishedGame : ICollectionFixture<PublishedGame>, IDisposable
{
    public const string Name = "Published game";

    public void Dispose()
    {
        WineBox.TakeDown();
        Publishes.Remove();
    }
}
