namespace Swingcup.Icon;

/// <summary>
/// Writes the game's icon: swingcup.png (256 × 256, the window icon and the one beside the
/// Linux executable) and swingcup.ico (16 to 256 pixels, embedded in the Windows executable).
/// Run from anywhere in the repository: dotnet run --project tools/icon [FOLDER].
/// </summary>
public static class Program
{
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    public static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : DefaultFolder();
        if (folder is null)
        {
            Console.Error.WriteLine("Swingcup.Icon: the repository was not found above the working folder; name the output folder");
            return 2;
        }
        Directory.CreateDirectory(folder);
        var png = Path.Combine(folder, "swingcup.png");
        File.WriteAllBytes(png, Png.Encode(IconArt.Draw(256), 256, 256));
        var ico = Path.Combine(folder, "swingcup.ico");
        File.WriteAllBytes(ico, Ico.Encode(IcoSizes.Select(s => (s, Png.Encode(IconArt.Draw(s), s, s))).ToList()));
        Console.WriteLine($"wrote {png} and {ico}");
        return 0;
    }

    private static string? DefaultFolder()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Swingcup.sln"))) return Path.Combine(dir.FullName, "src", "desktop", "Branding");
        }
        return null;
    }
}
