using Raylib_cs;

namespace Swingcup.Desktop;

/// <summary>Tells a real picture from a blank one by counting its distinct colours (used by CI on screenshots).</summary>
public static class ImageCheck
{
    public const int MinimumColours = 16;

    public static unsafe int Run(string path, TextWriter output)
    {
        if (!File.Exists(path))
        {
            output.WriteLine($"{path}: no such file");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        if (image.Width == 0 || image.Height == 0)
        {
            output.WriteLine($"{path}: not a picture that can be read");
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
        output.WriteLine($"{path}: {image.Width}x{image.Height}, {colours.Count} colours{(ok ? "" : $", fewer than {MinimumColours}: it looks blank")}");
        return ok ? 0 : 1;
    }
}
