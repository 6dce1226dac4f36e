using System.Diagnostics;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// A virtual display of a test's own, away from the bare one the other window tests share.
/// </summary>
internal static class PrivateXvfb
{
    /// <summary>
    /// The server started on a free display it picks itself (-displayfd), so parallel runs never race
    /// for a number. Its messages are drained so a chatty server never blocks on a full pipe.
    /// </summary>
    public static Process Start()
    {
        var server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        return server;
    }

    /// <summary>The display's name (":N"), once the server writes its number: it accepts clients from then on.</summary>
    public static string DisplayOf(Process server)
    {
        string? number = server.StandardOutput.ReadLine();
        Assert.True(int.TryParse(number, out _), $"Xvfb did not say which display it took ({number}).");
        return ":" + number;
    }
}
