using System.Runtime.InteropServices;
using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Input;

/// <summary>
/// The X server's raw mouse-button events, read on a connection of our own beside the window
/// library's. raylib only polls whether a button is down, so a press and its release that arrive
/// between two polls (every touchpad tap, which libinput sends as a pair, and any quick click)
/// leave no trace there; the raw events still show both. Raw events (XInput 2) go to every client
/// that asks, on the root window, so listening here takes nothing away from the game's window.
/// </summary>
internal sealed unsafe class RawButtonEvents : IButtonEvents
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    private IntPtr _display;
    private readonly int _opcode;

    private RawButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Null when there is no X server to ask (Wayland without X, another system) or it lacks XInput 2.</summary>
    public static RawButtonEvents? Open(Log log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                log.Info("Quick clicks: no second connection to the X server; a press and release within one frame may be missed.");
                return null;
            }
            if (X11.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                X11.XCloseDisplay(display);
                log.Info("Quick clicks: the X server has no XInput; a press and release within one frame may be missed.");
                return null;
            }
            int major = 2, minor = 2;
            if (Xi.XIQueryVersion(display, &major, &minor) != 0 || major < 2)
            {
                X11.XCloseDisplay(display);
                log.Info("Quick clicks: the X server's XInput is older than 2; a press and release within one frame may be missed.");
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            Xi.XISelectEvents(display, X11.XDefaultRootWindow(display), &mask, 1);
            X11.XFlush(display);
            return new RawButtonEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"Quick clicks: the X libraries are not available ({ex.Message}); a press and release within one frame may be missed.");
            return null;
        }
    }

    /// <summary>
    /// Reads what arrived since the last call without waiting: how many left-button presses and
    /// whether the button is down after them (null when nothing arrived).
    /// </summary>
    public (int Presses, bool? Down) Poll()
    {
        int presses = 0;
        bool? down = null;
        if (_display == IntPtr.Zero) return (0, null);
        XEvent e;
        while (X11.XPending(_display) > 0)
        {
            X11.XNextEvent(_display, &e);
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (X11.XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is not (XIRawButtonPress or XIRawButtonRelease) || cookie->Data == null) continue;
                var raw = (XIRawEvent*)cookie->Data;
                if (raw->Detail != LeftButton) continue;
                bool press = cookie->EvType == XIRawButtonPress;
                if (press) presses++;
                down = press;
            }
            finally
            {
                X11.XFreeEventData(_display, cookie);
            }
        }
        return (presses, down);
    }

    /// <summary>
    /// Whether the X server named by DISPLAY takes a connection: raylib's window library crashes
    /// the whole process when it cannot, so the host asks first. True when there is no X library
    /// to ask with (the window library will say what it finds).
    /// </summary>
    public static bool XServerAnswers()
    {
        try
        {
            IntPtr display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            X11.XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>Whether events wait to be read (without reading them).</summary>
    public bool Pending => _display != IntPtr.Zero && X11.XPending(_display) > 0;

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        X11.XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Xlib's event union: 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private static class X11
    {
        private const string Lib = "libX11.so.6";

        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern nuint XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport(Lib)] public static extern int XPending(IntPtr display);
        [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, XEvent* e);
        [DllImport(Lib)] public static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
    }

    private static class Xi
    {
        private const string Lib = "libXi.so.6";

        [DllImport(Lib)] public static extern int XIQueryVersion(IntPtr display, int* major, int* minor);
        [DllImport(Lib)] public static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
    }
}
