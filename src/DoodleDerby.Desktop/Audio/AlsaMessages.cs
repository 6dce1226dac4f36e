using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Audio;

/// <summary>
/// ALSA writes its own lines straight to standard error while the audio device looks for a sound
/// card: some thirty-five of them on a machine without one, before the game can say the one thing
/// that matters. Its error handler is turned to ours instead; the messages are counted and the
/// first is kept, for one line in the game's log.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static int s_count;
    private static string? s_first;
    private static bool s_installed;

    /// <summary>Before the audio device opens. Without libasound (not Linux, no ALSA) there is nothing to quiet.</summary>
    public static void Capture(Log log)
    {
        if (s_installed || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        // The same library instance the audio device loads later: the handler is the process's.
        int rc = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnMessage);
        if (rc != 0) log.Info($"ALSA's messages could not be routed to the log (error {rc}); they may appear as they are.");
        else s_installed = true;
    }

    /// <summary>How many messages came since the last call, and the first of them ("" when none).</summary>
    public static (int Count, string First) Take()
    {
        int n = Interlocked.Exchange(ref s_count, 0);
        string first = Interlocked.Exchange(ref s_first, null) ?? "";
        return (n, first);
    }

    // ALSA's handler is variadic (a printf format and its arguments). On the Linux ABIs the fixed
    // arguments arrive where a plain function expects them, so the format is read and the rest left
    // alone: the arguments are not formatted (their types are not known here).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            Interlocked.Increment(ref s_count);
            if (Volatile.Read(ref s_first) is not null) return;
            string where = function != null ? Marshal.PtrToStringUTF8((IntPtr)function) ?? "" : "";
            string what = format != null ? Marshal.PtrToStringUTF8((IntPtr)format) ?? "" : "";
            Interlocked.CompareExchange(ref s_first, $"{where}: {what}".Trim(' ', ':'), null);
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost message is better than a crash.
        }
    }
}
