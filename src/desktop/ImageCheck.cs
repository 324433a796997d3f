using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop;

/// <summary>Tells a real picture from a blank one by counting its distinct colours (used by CI on screenshots).</summary>
public static class ImageCheck
{
    public const int MinimumColours = 16;

    /// <summary>The most pixels a checked picture may have (a screenshot has half a million).</summary>
    public const long MaxPixels = 25_000_000;

    /// <summary>Width and height from a PNG's header, or null when the data is no PNG.</summary>
    private static (int Width, int Height)? PngSize(byte[] d)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (d.Length < 24 || !d.AsSpan(0, 8).SequenceEqual(signature) || !d.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(16, 4));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(20, 4));
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>Checks the picture at path; 0 when it looks real, 1 when blank or unreadable, 2 when path is no file to read.</summary>
    public static unsafe int Run(string path, TextWriter output, TextWriter errors)
    {
        byte[] data;
        try
        {
            data = FileGuard.ReadBytes(path, FileGuard.MaxImageBytes);
        }
        catch (FileRefusedException e)
        {
            errors.WriteLine($"Swingcup: --check-image: {e.Message}");
            return 2;
        }
        var shown = Printable.Text(path);
        // The picture is decoded whole, four bytes a pixel, twice: its size is read from the
        // PNG header first, so a small file that unpacks to gigabytes is refused unopened.
        if (PngSize(data) is not (int w, int h))
        {
            output.WriteLine($"{shown}: not a PNG picture that can be read");
            return 1;
        }
        if ((long)w * h > MaxPixels)
        {
            errors.WriteLine($"Swingcup: --check-image: {shown}: {w}x{h} is more than the {MaxPixels} pixels a picture may have here");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImageFromMemory(".png", data);
        if (image.Width == 0 || image.Height == 0)
        {
            output.WriteLine($"{shown}: not a PNG picture that can be read");
            return 1;
        }
        var colours = new HashSet<uint>();
        var pixels = Raylib.LoadImageColors(image);
        int count = image.Width * image.Height;
        for (int i = 0; i < count; i++)
        {
            var c = pixels[i];
            colours.Add((uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
        }
        Raylib.UnloadImageColors(pixels);
        Raylib.UnloadImage(image);
        bool ok = colours.Count >= MinimumColours;
        output.WriteLine($"{shown}: {image.Width}x{image.Height}, {colours.Count} colours{(ok ? "" : $", fewer than {MinimumColours}: it looks blank")}");
        return ok ? 0 : 1;
    }
}
