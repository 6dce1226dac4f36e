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
