using Raylib_cs;

namespace Swingcup.Desktop;

/// <summary>Gives the window the game's icon (the picture tools/icon draws, built into the game).</summary>
internal static class WindowIcon
{
    public static unsafe void Apply()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream("swingcup.png");
        if (stream is null) return;
        var png = new byte[stream.Length];
        stream.ReadExactly(png);
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Data == null) return;
        // The window system wants plain 8-bit RGBA.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
