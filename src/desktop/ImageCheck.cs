using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop;

/// <summary>Tells a real picture from a blank one by counting its distinct colours (used by CI on screenshots).</summary>
public static class ImageCheck
{
    public const int MinimumColours = 16;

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
