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
        int rc = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, void>, int>)setHandler)(&OnMessage);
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
    // arguments, and the first of the variable ones, arrive where a plain function with one more
    // argument expects them (the sixth integer register on x86-64 and arm64): that one is read for
    // the format's first conversion, which names the card or device. Later conversions are left
    // out, their arguments being where no plain function can reach them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format, nint first)
    {
        try
        {
            Interlocked.Increment(ref s_count);
            if (Volatile.Read(ref s_first) is not null) return;
            string where = function != null ? Marshal.PtrToStringUTF8((IntPtr)function) ?? "" : "";
            string what = format != null ? Marshal.PtrToStringUTF8((IntPtr)format) ?? "" : "";
            Interlocked.CompareExchange(ref s_first, $"{where}: {Format(what, first)}".Trim(' ', ':'), null);
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost message is better than a crash.
        }
    }

    /// <summary>
    /// A printf format with its first conversion filled in from <paramref name="first"/> (a
    /// string's address for %s, a number for the integer ones) and any later ones left out.
    /// </summary>
    internal static string Format(string format, nint first)
    {
        var text = new System.Text.StringBuilder(format.Length + 16);
        bool filled = false;
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c != '%' || i + 1 >= format.Length)
            {
                text.Append(c);
                continue;
            }
            if (format[i + 1] == '%')
            {
                text.Append('%');
                i++;
                continue;
            }
            // Flags, width, precision and length, then the conversion letter.
            int j = i + 1;
            while (j < format.Length && "-+ #0123456789.*hlLqjzt".Contains(format[j])) j++;
            if (j >= format.Length) break;
            char conversion = format[j];
            bool wide = format.AsSpan(i + 1, j - i - 1).Contains('l');
            if (!filled)
            {
                filled = true;
                text.Append(conversion switch
                {
                    's' => first == 0 ? "(none)" : Marshal.PtrToStringUTF8(first) ?? "",
                    'd' or 'i' => (wide ? (long)first : (int)first).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    'u' => (wide ? (ulong)first : (uint)first).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    'x' => (wide ? (ulong)first : (uint)first).ToString("x", System.Globalization.CultureInfo.InvariantCulture),
                    'c' => ((char)(byte)first).ToString(),
                    _ => "",
                });
            }
            i = j;
        }
        return text.ToString();
    }
}
