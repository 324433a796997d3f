/*
 * Turns the command line into one run and its result into the process exit code. Main parses the
 * arguments, answers the flags that only print or check something, checks the run's files, then
 * hands over to the headless runner or the window. It returns 2 for a bad command line, a file
 * problem or a SessionException, 1 when no window can open and 3 for an internal error; otherwise
 * the chosen runner's own code is passed on.
 */
using Swingcup.Engine;

namespace Swingcup.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Comes before parsing, because a bad command line already writes to the console.
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"Swingcup: {parsed.Error}");
            return 2;
        }
        var o = parsed.Options!;
        // The first of these flags that is set ends the run: help together with version prints
        // only the usage and returns 0.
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
        if (o.Components)
        {
            foreach (var line in Swingcup.Game.GameContent.CreatePlayableLibrary().DescribeComponentTypes()) Console.WriteLine(line);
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
            // Decided before the display check, so a headless run works on a machine without a
            // display.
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
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the game itself: the player gets one line, the log the whole story.
            var log = Path.Combine(GameSession.DataFolderFor(o), GameSession.LogFileName);
            // The result decides whether the line below points the player to the log, so it never
            // names a log that did not get the details.
            bool kept = AppendToLog(log, $"internal error: {e}");
            Console.Error.WriteLine($"Swingcup: internal error ({e.GetType().Name}: {Printable.Text(e.Message)}){(kept ? $"; the details are in {log}" : "")}");
            return 3;
        }
    }

    /// <summary>
    /// Reports an I/O or access failure as false instead of throwing, since it runs while another
    /// error is being reported and must not replace that error or its exit code.
    /// </summary>
    private static bool AppendToLog(string path, string text)
    {
        try
        {
            if (FileGuard.CheckWritable(path) is not null) return false;
            File.AppendAllText(path, text + Environment.NewLine);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
