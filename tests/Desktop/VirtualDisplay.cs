using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// A virtual X display of its own (Xvfb) and the few things a window manager does to a window
/// on it: give it the focus, take the focus away, and ask it to close (WM_DELETE_WINDOW, what a
/// title bar's close button sends). Linux only; <see cref="Missing"/> says why it cannot run.
/// </summary>
internal sealed unsafe partial class VirtualDisplay : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int RevertToNone = 0, RevertToParent = 2;
    // XEvent is a union of 24 longs; an XClientMessageEvent's fields at their 64-bit offsets.
    private const int XEventBytes = 24 * 8;

    private readonly Process server;
    private readonly IntPtr display;

    private VirtualDisplay(Process server, IntPtr display, string name)
    {
        this.server = server;
        this.display = display;
        Name = name;
    }

    /// <summary>The DISPLAY value of this display, like ":431".</summary>
    public string Name { get; }

    /// <summary>Why no virtual display can be started here, or null when one can.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        if (!Environment.Is64BitProcess) return "not a 64-bit process";
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':');
        if (!path.Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb")))) return "Xvfb is not installed";
        if (!NativeLibrary.TryLoad(X11, out var lib)) return "libX11 is not installed";
        NativeLibrary.Free(lib);
        return null;
    }

    /// <summary>Starts Xvfb on a free display number and connects to it.</summary>
    public static VirtualDisplay Start()
    {
        var random = new Random();
        for (int attempt = 0; attempt < 20; attempt++)
        {
            string name = $":{random.Next(200, 30000)}";
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { name, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !server.HasExited)
            {
                var d = XOpenDisplay(name);
                if (d != IntPtr.Zero) return new VirtualDisplay(server, d, name);
                Thread.Sleep(50);
            }
            // Taken by another display (its lock file), or it did not come up: another number.
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("no virtual X display could be started");
    }

    /// <summary>The top-level window with this title, waiting up to the time given; 0 when none came.</summary>
    public nuint FindWindow(string title, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        do
        {
            nuint root = XDefaultRootWindow(display);
            if (XQueryTree(display, root, out _, out _, out var children, out uint count) != 0)
            {
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        if (XFetchName(display, children[i], out var name) == 0) continue;
                        string? text = Marshal.PtrToStringUTF8(name);
                        XFree(name);
                        if (text == title) return children[i];
                    }
                }
                finally
                {
                    if (children != null) XFree((IntPtr)children);
                }
            }
            Thread.Sleep(50);
        }
        while (DateTime.UtcNow < until);
        return 0;
    }

    /// <summary>Gives the window the keyboard focus, as a window manager does when it is clicked.</summary>
    public void Focus(nuint window)
    {
        XSetInputFocus(display, window, RevertToParent, 0);
        XSync(display, 0);
    }

    /// <summary>Takes the focus from every window: the game goes to the background.</summary>
    public void Unfocus()
    {
        XSetInputFocus(display, 0, RevertToNone, 0);
        XSync(display, 0);
    }

    /// <summary>Asks the window to close as a window manager does: the WM_DELETE_WINDOW client message.</summary>
    public void RequestClose(nuint window)
    {
        var ev = stackalloc byte[XEventBytes];
        new Span<byte>(ev, XEventBytes).Clear();
        *(int*)ev = ClientMessage;
        *(nuint*)(ev + 32) = window;
        *(nuint*)(ev + 40) = XInternAtom(display, "WM_PROTOCOLS", 0);
        *(int*)(ev + 48) = 32;
        *(nuint*)(ev + 56) = XInternAtom(display, "WM_DELETE_WINDOW", 0);
        XSendEvent(display, window, 0, 0, ev);
        XSync(display, 0);
    }

    /// <summary>Where the window sits on the screen and its size, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry(nuint window)
    {
        XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _);
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), 0, 0, out int x, out int y, out _);
        return (x, y, (int)w, (int)h);
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        try
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFetchName(IntPtr display, nuint window, out IntPtr name);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, byte* ev);

    [LibraryImport(X11)]
    private static partial int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(X11)]
    private static partial int XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
}
