using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// The built game in a window on a virtual display, closed the way a player closes it: the
/// title bar's close button, which a window manager turns into a WM_DELETE_WINDOW message.
/// Needs Xvfb; without it the test says so and passes, unless SWINGCUP_WINDOW_TESTS=required
/// (CI sets it), where a missing display fails.
/// </summary>
public sealed class WindowCloseTests(ITestOutputHelper output)
{
    public enum Screen
    {
        Play,
        Paused,
        Background,
        Card,
    }

    /// <summary>Launches per screen: one close request went unanswered on about one launch in three.</summary>
    private const int LaunchesPerScreen = 3;

    private static readonly TimeSpan CloseWithin = TimeSpan.FromSeconds(1);

    private static string Victory => Path.Combine(AppContext.BaseDirectory, "Desktop", "victory.json");

    // Given one close request in play, on the pause card, in the background (unfocused, drawing
    // slowly) and on a result card, expected: the game ends within a second each time, with its
    // --stats summary printed and its recording saved, as at any other end of a run.
    [Fact]
    public void OneCloseRequestEndsTheGameOnEveryScreen()
    {
        if (!WindowedGame.CanRun(output)) return;
        var runs = Enum.GetValues<Screen>().SelectMany(s => Enumerable.Repeat(s, LaunchesPerScreen)).ToList();
        var problems = new ConcurrentBag<string>();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 3 }, screen =>
        {
            if (CloseOn(screen) is string problem) problems.Add($"{screen}: {problem}");
        });
        Assert.True(problems.IsEmpty, string.Join("\n", problems));
    }

    /// <summary>One launch brought to the screen and asked to close once; what went wrong, or null.</summary>
    private string? CloseOn(Screen screen)
    {
        var data = Directory.CreateTempSubdirectory("swingcup-close-");
        try
        {
            using var x = VirtualDisplay.Start();
            var record = Path.Combine(data.FullName, "run.replay");
            var args = new List<string> { "--mute", "--seed", "1", "--stats", "--data-dir", data.FullName, "--record", record };
            args.AddRange(screen == Screen.Card ? ["--scene", Victory] : ["--level", "1"]);
            using var run = new WindowedGame(x.Name, args);
            var game = run.Process;
            try
            {
                if (!run.WaitForFirstFrame(TimeSpan.FromSeconds(60))) return $"no first frame within 60 s: {run.Printed}";
                var window = x.FindWindow("Swingcup", TimeSpan.FromSeconds(5));
                if (window == 0) return "no window titled Swingcup";
                x.Focus(window);
                Thread.Sleep(400);
                if (screen is Screen.Paused or Screen.Background)
                {
                    // Losing the focus pauses; the focus back leaves the pause card up.
                    x.Unfocus();
                    Thread.Sleep(400);
                    if (screen == Screen.Paused) x.Focus(window);
                }
                Thread.Sleep(600);
                if (game.HasExited) return $"ended before the close request (code {game.ExitCode}): {run.Printed}";
                var asked = Stopwatch.StartNew();
                x.RequestClose(window);
                if (!game.WaitForExit(CloseWithin))
                {
                    // Not answered: a second try tells a slow exit from a lost request.
                    bool endedLater = game.WaitForExit(TimeSpan.FromSeconds(2));
                    return endedLater ? $"ended {asked.Elapsed.TotalSeconds:0.0} s after the request" : "still running 3 s after one close request";
                }
                game.WaitForExit();
                output.WriteLine($"{screen}: ended {asked.Elapsed.TotalMilliseconds:0} ms after the close request");
                if (game.ExitCode != 0) return $"exit code {game.ExitCode}: {run.Printed}";
                if (!run.Lines.Any(l => l.StartsWith("window stats:", StringComparison.Ordinal))) return $"no --stats summary: {run.Printed}";
                if (!File.Exists(record)) return "the recording was not saved";
                return null;
            }
            finally
            {
                if (!game.HasExited) game.Kill();
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
