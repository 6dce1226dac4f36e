using System.Runtime.InteropServices;

namespace DoodleDerby.Desktop.Audio;

/// <summary>
/// How a sound server lists the game. raylib's audio layer opens its connection without a name, so
/// the server shows the program the process runs ("dotnet" for a developer's build) and the audio
/// layer's own stream name. The PulseAudio client library (and PipeWire's server for it) takes
/// the client's properties from PULSE_PROP_* variables in the process's environment: the game's
/// name and icon go there, unless the player set them. This runs first in the program, before any
/// thread of the game's own: a setenv must not overlap a getenv on another thread.
/// </summary>
internal static partial class SoundServerName
{
    public static readonly (string Variable, string Value)[] Properties =
    {
        ("PULSE_PROP_application.name", "Doodle Derby"),
        ("PULSE_PROP_application.icon_name", "doodle-derby"),
        ("PULSE_PROP_media.role", "game"),
    };

    /// <summary>Names the game for the sound server; false when there was nothing to do (not Linux) or the environment could not be set.</summary>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        bool all = true;
        try
        {
            foreach (var (variable, value) in Properties)
            {
                if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable))) continue;
                // The native environment, which the client library reads; the runtime's own copy too.
                all &= SetEnv(variable, value, 0) == 0;
                Environment.SetEnvironmentVariable(variable, value);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        return all;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
