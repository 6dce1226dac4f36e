using System.Runtime.InteropServices;

namespace DoodleDerby.Desktop.Input;

/// <summary>
/// The game reads keys and never typed text. Yet when the window opens, Xlib's input method reads
/// the locale's whole compose table (thousands of dead-key and Compose-key sequences, parsed a
/// character at a time) so that typed text could be composed: 25-30 ms of the start-up, measured
/// under Xvfb. Pointing XCOMPOSEFILE at an empty file gives the input method an empty table. Key
/// presses, which are all the game reads, come through unchanged.
/// <para>If the player has set XCOMPOSEFILE, that file is theirs, and it is left alone. This runs
/// first in the program, before the game starts threads of its own: a setenv must not overlap a
/// getenv on another thread.</para>
/// </summary>
internal static partial class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";

    /// <summary>Gives this process's input method an empty compose table (see the class summary); false when it was left as it was.</summary>
    public static bool SkipUnlessChosen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return false;
        try
        {
            // The native environment: the runtime's own copy is not what Xlib reads.
            return SetEnv(Variable, "/dev/null", 0) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
