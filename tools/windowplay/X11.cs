using System.Runtime.InteropServices;

namespace Swingcup.WindowPlay;

/// <summary>
/// The few calls of the X server this player needs: read a window's pixels and press the
/// mouse button through the XTEST extension (the same way xdotool presses it).
/// </summary>
internal sealed unsafe partial class X11 : IDisposable
{
    private const int ZPixmap = 2;
    private readonly nint display;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    public X11(string name)
    {
        display = XOpenDisplay(name);
        if (display == 0) throw new InvalidOperationException($"cannot open X display {name}");
    }

    /// <summary>Copies a window's picture into rgb (3 bytes a pixel, rows top down); false when the window cannot be read.</summary>
    public bool Grab(nint window, int width, int height, byte[] rgb)
    {
        nint image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == 0) return false;
        try
        {
            // XImage on a 64-bit system: data at 16, bytes_per_line at 44, bits_per_pixel at 48,
            // and its destroy function at 96 (XDestroyImage is a macro that calls it).
            byte* data = *(byte**)(image + 16);
            int stride = *(int*)(image + 44);
            int bpp = *(int*)(image + 48);
            if (bpp != 32) return false;
            for (int y = 0; y < height; y++)
            {
                byte* row = data + (long)y * stride;
                int o = y * width * 3;
                for (int x = 0; x < width; x++, o += 3)
                {
                    rgb[o] = row[x * 4 + 2];
                    rgb[o + 1] = row[x * 4 + 1];
                    rgb[o + 2] = row[x * 4];
                }
            }
            return true;
        }
        finally
        {
            var destroy = *(delegate* unmanaged<nint, int>*)(image + 96);
            destroy(image);
        }
    }

    /// <summary>Presses (true) or lets go of (false) the left mouse button, now.</summary>
    public void Button(bool down)
    {
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);
}
