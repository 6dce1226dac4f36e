using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DoodleDerby.Platform;
using Raylib_cs;

namespace DoodleDerby.Desktop;

/// <summary>
/// raylib's own messages (warnings and errors only) routed into the game's log, so everything the
/// game prints goes one way. raylib may call from its audio thread; the log is thread-safe.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? s_log;
    private static List<string>? s_heldAudio;

    /// <summary>
    /// While the audio device opens, raylib's "AUDIO:" warnings are held back for the caller to
    /// fold into its one line about sound; everything else still goes straight to the log.
    /// </summary>
    public static void HoldAudioMessages() => Interlocked.Exchange(ref s_heldAudio, new List<string>());

    public static List<string> ReleaseAudioMessages() => Interlocked.Exchange(ref s_heldAudio, null) ?? new List<string>();

    public static void Attach(Log log)
    {
        s_log = log;
        // Before InitWindow, or raylib prints its start-up chatter regardless.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = s_log;
        if (log is null || text == null) return;
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level < (int)TraceLogLevel.Error && message.StartsWith("AUDIO:", StringComparison.Ordinal) && Volatile.Read(ref s_heldAudio) is { } held)
            {
                lock (held) held.Add(message);
                return;
            }
            var kind = level >= (int)TraceLogLevel.Error ? LogLevel.Error : level == (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
            log.Write(kind, "raylib: " + message);
        }
        catch (Exception ex)
        {
            // Nothing may escape into native code; a message lost is better than a crash.
            try { Console.Error.WriteLine($"raylib message could not be read: {ex.Message}"); }
            catch (IOException) { }
        }
    }
}
