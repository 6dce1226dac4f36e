namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// What a window test needs from the machine. A missing piece skips the test with the reason, so
/// the run's summary counts it as skipped, never as passed.
/// </summary>
internal static class Needs
{
    public static void Display() =>
        Skip.IfNot(HostProcess.HasDisplay, "no DISPLAY is set; run under xvfb-run (as .ci/run does) to exercise the window.");

    public static void Tool(string name, string why) =>
        Skip.IfNot(HostProcess.ToolExists(name), $"{name} is not installed, so {why}.");

    public static void Linux(string why) => Skip.IfNot(OperatingSystem.IsLinux(), $"{why}, which is Linux only.");
}
