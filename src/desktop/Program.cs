namespace Swingcup.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"Swingcup: {parsed.Error}");
            return 2;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (o.Version)
        {
            Console.WriteLine(GameVersion.Text);
            return 0;
        }
        if (o.CheckImagePath is not null) return ImageCheck.Run(o.CheckImagePath, Console.Out, Console.Error);
        // The files a run writes are checked before a window opens (or is found missing).
        if (RunFiles.Check(o, GameSession.DataFolderFor(o)) is string problem)
        {
            Console.Error.WriteLine($"Swingcup: {problem}");
            return 2;
        }
        try
        {
            if (o.Headless) return HeadlessRunner.Run(o, Console.Out);
            if (DisplayCheck.Problem() is string noWindow)
            {
                Console.Error.WriteLine($"Swingcup: {noWindow}; run with --headless to play without a window");
                return 1;
            }
            return DesktopApp.Run(o);
        }
        catch (SessionException e)
        {
            Console.Error.WriteLine($"Swingcup: {e.Message}");
            return 2;
        }
    }
}
