using System.Runtime.InteropServices;

namespace Swingcup.Desktop.Platform;

/// <summary>
/// The left mouse button's presses and releases on X11, one by one: a connection of our own to
/// the X server that asks for the XInput2 raw button events of the whole screen. Raw events
/// come for every press of a pointing device wherever the pointer is, so the window keeps only
/// those the pointer brought to it (<see cref="ClickEdges"/>). The button numbers are the
/// device's own, so the pointer's button map (a left-handed mouse) is applied to them.
/// <para><see cref="TryOpen"/> gives null, with the reason, where there is no X server (Wayland
/// without XWayland, Windows, macOS) or it has no XInput2; the window then reads raylib's
/// polled state.</para>
/// </summary>
internal sealed unsafe partial class XRawButtons : IButtonEventSource
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    // XEvent is a union of 24 longs; the fields read here are at fixed offsets on 64-bit Linux.
    private const int XEventBytes = 24 * 8;
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48;
    private const int RawDetail = 56;
    // The event's X server time (milliseconds) sits before its device ids in the raw event.
    private const int RawTime = 40;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly byte[] buttonMap;
    private readonly IntPtr eventBuffer;
    private bool disposed;

    private XRawButtons(IntPtr display, int opcode, byte[] buttonMap)
    {
        this.display = display;
        this.opcode = opcode;
        this.buttonMap = buttonMap;
        eventBuffer = Marshal.AllocHGlobal(XEventBytes);
    }

    /// <summary>Opens the connection and asks for the raw button events; null and why when it cannot.</summary>
    public static XRawButtons? TryOpen(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            problem = "not an X11 system";
            return null;
        }
        // The events are read at the offsets of 64-bit X structures; elsewhere they would be misread.
        if (!Environment.Is64BitProcess)
        {
            problem = "not a 64-bit process";
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "no X display (DISPLAY is not set)";
            return null;
        }
        IntPtr display;
        try
        {
            // The display check before the window opened left its connection for this.
            display = DisplayCheck.TakeConnection();
            if (display == IntPtr.Zero) display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "libX11 is not installed";
            return null;
        }
        if (display == IntPtr.Zero)
        {
            problem = "the X display could not be opened";
            return null;
        }
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                problem = "the X server has no XInput extension";
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                problem = "the X server has no XInput2";
                XCloseDisplay(display);
                return null;
            }
            var map = new byte[32];
            int buttons = XGetPointerMapping(display, map, map.Length);
            var source = new XRawButtons(display, opcode, map[..Math.Clamp(buttons, 0, map.Length)]);
            byte* mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1);
            XFlush(display);
            return source;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "libXi is not installed";
            XCloseDisplay(display);
            return null;
        }
    }

    public uint? LastPressTime { get; set; }

    /// <summary>
    /// Events older than this are taken as just seen: the server's clock is the one the window
    /// reads (milliseconds of the monotonic clock), and an age beyond it means it is not.
    /// </summary>
    private const uint MostAgeMilliseconds = 500;

    public void Read(List<bool> into) => Read(into, null);

    public void Read(List<bool> into, List<double>? ages)
    {
        if (disposed) return;
        uint now = PressLatency.NowMilliseconds();
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            byte* ev = (byte*)eventBuffer;
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
            int type = *(int*)(ev + CookieEvtype);
            if (type is not (XIRawButtonPress or XIRawButtonRelease)) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            byte* data = *(byte**)(ev + CookieData);
            int detail = *(int*)(data + RawDetail);
            uint time = (uint)*(ulong*)(data + RawTime);
            XFreeEventData(display, eventBuffer);
            if (Logical(detail) != 1) continue;
            into.Add(type == XIRawButtonPress);
            uint age = unchecked(now - time);
            ages?.Add(age <= MostAgeMilliseconds ? age / 1000.0 : 0);
            if (type == XIRawButtonPress) LastPressTime = time;
        }
    }

    /// <summary>The button a device's button number stands for under the pointer's button map.</summary>
    private int Logical(int physical) => physical >= 1 && physical <= buttonMap.Length ? buttonMap[physical - 1] : physical;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XGetPointerMapping(IntPtr display, [Out] byte[] map, int count);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
