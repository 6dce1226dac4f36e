using System.Runtime.InteropServices;
using DoodleDerby.Platform;
using Raylib_cs;

namespace DoodleDerby.Desktop.Input;

/// <summary>
/// Where each system's mouse-button events can be read beside the window library, which only
/// polls whether the button is down. The window library's own event callbacks are out of reach:
/// raylib builds it in with its symbols hidden (local in the Linux library, absent from the
/// Windows one's exports), and raylib's own callbacks hold the slots. So each system gets the
/// reader it offers: the X server's raw events, the game window's own messages on Windows, the
/// system's count of button presses on macOS.
/// </summary>
internal static class ButtonEvents
{
    /// <summary>Once the window is open. Null, with a log line, where none can be read: a quick click may then be missed.</summary>
    public static IButtonEvents? Open(Log log)
    {
        if (OperatingSystem.IsWindows()) return WindowMessages.Open(log);
        if (OperatingSystem.IsMacOS()) return PressCounter.Open(log);
        return RawButtonEvents.Open(log);
    }
}

/// <summary>
/// The game window's own mouse messages on Windows, seen as they are dispatched: its window
/// procedure is wrapped by one that counts left-button presses and hands every message on. The
/// window library dispatches on the main thread while it polls, so counting and reading never meet.
/// </summary>
internal sealed unsafe class WindowMessages : IButtonEvents
{
    private const int WindowProcedure = -4;
    private const uint LeftDown = 0x0201, LeftUp = 0x0202, LeftDoubleClick = 0x0203;

    // One window per game; the procedure is a static function, so it finds its reader here.
    private static WindowMessages? s_current;

    private readonly nint _window;
    private readonly nint _previous;
    private int _presses;
    private bool? _down;

    private WindowMessages(nint window, nint previous)
    {
        _window = window;
        _previous = previous;
    }

    public static WindowMessages? Open(Log log)
    {
        try
        {
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                log.Info("Quick clicks: the window has no handle to read its messages from; a press and release within one frame may be missed.");
                return null;
            }
            nint previous = SetWindowLongPtrW(window, WindowProcedure, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&Procedure);
            if (previous == 0)
            {
                log.Info($"Quick clicks: the window's messages cannot be read (error {Marshal.GetLastPInvokeError()}); a press and release within one frame may be missed.");
                return null;
            }
            return s_current = new WindowMessages(window, previous);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"Quick clicks: the window's messages cannot be read ({ex.Message}); a press and release within one frame may be missed.");
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvStdcall) })]
    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        var reader = s_current;
        if (reader is null) return 0;
        if (message is LeftDown or LeftDoubleClick)
        {
            reader._presses++;
            reader._down = true;
        }
        else if (message == LeftUp) reader._down = false;
        return CallWindowProcW(reader._previous, window, message, wParam, lParam);
    }

    public (int Presses, bool? Down) Poll()
    {
        var answer = (_presses, _down);
        _presses = 0;
        _down = null;
        return answer;
    }

    public bool Pending => _presses > 0 || _down is not null;

    public void Dispose()
    {
        if (s_current != this) return;
        // Before the window closes: its messages go straight to the window library again.
        SetWindowLongPtrW(_window, WindowProcedure, _previous);
        s_current = null;
    }

    [DllImport("user32.dll", SetLastError = true)]
    private static extern nint SetWindowLongPtrW(nint window, int index, nint value);

    [DllImport("user32.dll")]
    private static extern nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}

/// <summary>
/// macOS counts every left-button press the input system has seen; the difference between two
/// looks is the presses made meanwhile, quick ones included, and the button's state is read beside it.
/// </summary>
internal sealed class PressCounter : IButtonEvents
{
    private const string CoreGraphics = "/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics";
    private const int HidSystemState = 1;
    private const uint LeftMouseDown = 1;
    private const uint LeftButton = 0;

    private uint _seen;
    private bool _down;

    private PressCounter(uint seen, bool down)
    {
        _seen = seen;
        _down = down;
    }

    public static PressCounter? Open(Log log)
    {
        try
        {
            return new PressCounter(CGEventSourceCounterForEventType(HidSystemState, LeftMouseDown), CGEventSourceButtonState(HidSystemState, LeftButton));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"Quick clicks: the system's press count cannot be read ({ex.Message}); a press and release within one frame may be missed.");
            return null;
        }
    }

    public (int Presses, bool? Down) Poll()
    {
        uint count = CGEventSourceCounterForEventType(HidSystemState, LeftMouseDown);
        bool down = CGEventSourceButtonState(HidSystemState, LeftButton);
        int presses = (int)(count - _seen);
        bool changed = presses > 0 || down != _down;
        _seen = count;
        _down = down;
        return (presses, changed ? down : null);
    }

    public bool Pending => CGEventSourceCounterForEventType(HidSystemState, LeftMouseDown) != _seen;

    public void Dispose() { }

    [DllImport(CoreGraphics)]
    private static extern uint CGEventSourceCounterForEventType(int state, uint eventType);

    [DllImport(CoreGraphics)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static extern bool CGEventSourceButtonState(int state, uint button);
}
