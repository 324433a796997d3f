using System.Runtime.InteropServices;
using System.Text;

namespace Swingcup.Desktop;

/// <summary>
/// On Linux the window is an X11 window (under Wayland, through XWayland). Raylib cannot
/// recover when it finds no display, so the game asks X itself first and, when the answer is
/// no, says why in one line instead of crashing.
/// </summary>
public static unsafe class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    /// <summary>Why no window can open here, or null when one can (always null off Linux).</summary>
    private static IntPtr kept;

    /// <summary>
    /// The connection the last successful check opened, now the caller's to use and close (the
    /// window reads its raw button events on it); IntPtr.Zero when there is none.
    /// </summary>
    public static IntPtr TakeConnection() => Interlocked.Exchange(ref kept, IntPtr.Zero);

    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return ProblemWith(Environment.GetEnvironmentVariable("DISPLAY"));
    }

    /// <summary>Why no window can open on the X display named, or null when one can.</summary>
    public static string? ProblemWith(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            return Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "no X display was found: under Wayland the window needs XWayland, and DISPLAY is not set"
                : "no display was found (DISPLAY is not set)";
        }
        // Kept loaded: raylib loads the same library for its window a moment later.
        if (!NativeLibrary.TryLoad(X11Library, out var x11)) return $"the X11 library ({X11Library}) is not installed, so no window can open";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openAddress) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeAddress))
        {
            return $"{X11Library} has no XOpenDisplay, so no window can open";
        }
        var open = (delegate* unmanaged<byte*, IntPtr>)openAddress;
        var close = (delegate* unmanaged<IntPtr, int>)closeAddress;
        var name = Encoding.UTF8.GetBytes(display + "\0");
        IntPtr connection;
        fixed (byte* p = name) connection = open(p);
        if (connection == IntPtr.Zero) return $"the X display '{display}' could not be opened (is it running, and may this user use it?)";
        // Kept open for the window's raw button events (see TakeConnection): opening a
        // connection to a busy X server is a noticeable part of the time to the first frame.
        var old = Interlocked.Exchange(ref kept, connection);
        if (old != IntPtr.Zero) close(old);
        return null;
    }
}
