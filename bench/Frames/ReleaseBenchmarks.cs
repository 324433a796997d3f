using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Swingcup.Bench.Frames;

/// <summary>
/// The published release against floors published the same way (bench/floors, which import the
/// game's release settings), each pair timed in alternating runs of one sitting so that the
/// machine's load falls on both alike:
/// <list type="bullet">
/// <item>the first drawn frame of a window on a virtual X display, the game's (Level 1) against a
/// bare Raylib-cs program opening the same window and drawing one frame, each as the program
/// itself prints it ("first frame drawn N ms after start");</item>
/// <item>a headless start to the end of one frame and exit, against a published hello;</item>
/// <item>the mean of the first 120 frames of a fresh process (the level's build in its first frame
/// included) against the frames after them in the same run, from the game's --stats line.</item>
/// </list>
/// </summary>
public static partial class ReleaseBenchmarks
{
    /// <summary>Counted runs of each program in a window pair.</summary>
    public const int Runs = 15;

    /// <summary>
    /// Counted runs of each program in the headless pair: a run is some milliseconds, so that
    /// many more of them keep the machine's moments of load out of the medians.
    /// </summary>
    public const int HeadlessRuns = 41;

    public static IEnumerable<Figure> Run()
    {
        var game = PublishedApp.Find();
        var hello = PublishedApp.FindFloor("hello", "hello");
        var raylib = PublishedApp.FindFloor("raylib", "raylib-floor");
        var data = Directory.CreateTempSubdirectory("swingcup-bench-release-");
        try
        {
            var (gameWindow, floorWindow) = game is null || raylib is null ? (null, null) : WindowPair(game, raylib, data.FullName);
            yield return new Figure("startup_ms_window_release", gameWindow, "ms");
            yield return new Figure("startup_ms_window_raylib_floor", floorWindow, "ms");
            yield return new Figure("startup_over_raylib_floor", Ratio(gameWindow, floorWindow), "x", "<= 1.25");
            var (gameHeadless, helloHeadless) = game is null || hello is null ? (null, null) : HeadlessPair(game, hello, data.FullName);
            yield return new Figure("startup_ms_headless_release", gameHeadless, "ms");
            yield return new Figure("startup_ms_hello", helloHeadless, "ms");
            yield return new Figure("startup_over_hello", Ratio(gameHeadless, helloHeadless), "x", "<= 2.5");
            var (cold, warm, ratio) = game is null ? (null, null, null) : ColdFrames(game, data.FullName);
            yield return new Figure("cold_frame_us_mean", cold, "µs");
            yield return new Figure("warm_frame_us_mean", warm, "µs");
            yield return new Figure("cold_frame_over_warm", ratio, "x", "<= 2");
            var (press, floor, presses, turn, period) = game is null ? (null, null, null, null, null) : PressToPresent(game, data.FullName);
            yield return new Figure("press_to_present_ms_median", press, "ms", "<= 50");
            yield return new Figure("press_to_present_floor_ms", floor, "ms");
            yield return new Figure("press_to_present_presses", presses, "presses");
            yield return new Figure("press_to_present_turn_ms", turn, "ms");
            yield return new Figure("press_to_present_period_ms", period, "ms");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static double? Ratio(double? a, double? b) => a is double x && b is double y && y > 0 ? Math.Round(x / y, 3) : null;

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
    }

    private static (double?, double?) WindowPair(string game, string floor, string dataDir)
    {
        var gameArgs = $"--level 1 --seed 1 --mute --frames 1 --stats --data-dir {Quote(dataDir)}";
        // The first round warms the disk cache and is not counted.
        var script = $"for i in $(seq 0 {Runs}); do echo \"F $({Quote(floor)} 2>&1 | grep 'first frame')\"; echo \"G $({Quote(game)} {gameArgs} 2>&1 | grep 'first frame')\"; done";
        var output = Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", script], 300);
        if (output is null) return (null, null);
        var games = new List<double>();
        var floors = new List<double>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(2))
        {
            var m = FirstFrame().Match(line);
            if (!m.Success) continue;
            var ms = double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture);
            (line.StartsWith('G') ? games : floors).Add(ms);
        }
        if (games.Count < Runs / 2 || floors.Count < Runs / 2)
        {
            Console.Error.WriteLine($"release: the window runs printed too few first-frame lines: {output.Trim()}");
            return (null, null);
        }
        return (Median(games), Median(floors));
    }

    private static (double?, double?) HeadlessPair(string game, string hello, string dataDir)
    {
        var games = new List<double>();
        var hellos = new List<double>();
        for (int i = 0; i < HeadlessRuns + 1; i++)
        {
            var h = Timed(hello, []);
            var g = Timed(game, ["--headless", "--level", "1", "--mute", "--frames", "1", "--data-dir", dataDir]);
            if (h is null || g is null) return (null, null);
            if (i == 0) continue;
            hellos.Add(h.Value);
            games.Add(g.Value);
        }
        return (Median(games), Median(hellos));
    }

    private static (double?, double?, double?) ColdFrames(string game, string dataDir)
    {
        var colds = new List<double>();
        var warms = new List<double>();
        var ratios = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var output = Run(game, ["--headless", "--autoplay", "--level", "1", "--reset-progress", "--mute", "--stats", "--seed", $"{i + 1}", "--data-dir", dataDir], 60);
            var m = output is null ? null : FrameStats().Match(output);
            if (m is null || !m.Success)
            {
                Console.Error.WriteLine($"release: a headless run printed no frame stats: {output?.Trim()}");
                return (null, null, null);
            }
            double cold = double.Parse(m.Groups["cold"].Value, CultureInfo.InvariantCulture);
            double warm = double.Parse(m.Groups["warm"].Value, CultureInfo.InvariantCulture);
            colds.Add(cold);
            warms.Add(warm);
            ratios.Add(cold / warm);
        }
        return (Median(colds), Median(warms), Math.Round(Median(ratios), 3));
    }

    /// <summary>Presses of the mouse button in each press-to-present run, and their rhythm: hold, then wait.</summary>
    public const int Presses = 16;

    /// <summary>A game frame, in milliseconds.</summary>
    private const double Step = 1000.0 / 60;

    /// <summary>Press-to-present runs (each a fresh game on its own virtual X display); the figures are their medians.</summary>
    public const int PressRuns = 3;

    /// <summary>
    /// Real presses on the X server (xdotool) in the published game's window, Level 1 from its
    /// start: the game prints, with --stats, the median from each press's X server time to the
    /// present of the first drawn frame that shows it, and how long its drawn frames took. The
    /// floor is what the game's own rhythm cannot beat, from the same run's drawn frames: a press
    /// comes at a random moment of a game frame and is taken by the next one run (half a game
    /// frame on average), the rules act on it one game frame later, and the drawn frame that
    /// shows it takes its turn, from its poll to its present. Drawn slower than 60 a second, the
    /// wait for the next drawn frame is longer, but that drawn frame then often runs the
    /// press's game frame and the one acting on it together, which comes to about the same.
    /// </summary>
    private static (double?, double?, double?, double?, double?) PressToPresent(string game, string dataDir)
    {
        var medians = new List<double>();
        var floors = new List<double>();
        var turns = new List<double>();
        var periods = new List<double>();
        double presses = 0;
        for (int run = 0; run < PressRuns; run++)
        {
            var output = PressRun(game, dataDir);
            var m = output is null ? null : PressLine().Match(output);
            if (m is null || !m.Success)
            {
                Console.Error.WriteLine($"release: the press-to-present run printed no presses (is xdotool installed?): {output?.Trim()}");
                return (null, null, null, null, null);
            }
            double turn = double.Parse(m.Groups["turn"].Value, CultureInfo.InvariantCulture);
            double period = double.Parse(m.Groups["period"].Value, CultureInfo.InvariantCulture);
            medians.Add(double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture));
            floors.Add(1.5 * Step + turn);
            turns.Add(turn);
            periods.Add(period);
            presses += double.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture);
        }
        return (Median(medians), Math.Round(Median(floors), 1), presses, Median(turns), Median(periods));
    }

    private static string? PressRun(string game, string dataDir)
    {
        // Without a window manager raylib centres the window on the screen: (640, 600) is inside it.
        // One xdotool reads every press from a file, as one mouse would give them: a process
        // started for each press would load the machine and the X server at the very moments
        // timed.
        var output = Path.Combine(dataDir, "press.out");
        var presses = Path.Combine(dataDir, "presses.xdotool");
        File.WriteAllLines(presses, ["mousemove 640 600", .. Enumerable.Repeat<string[]>(["mousedown 1", "sleep 0.2", "mouseup 1", "sleep 0.4"], Presses).SelectMany(p => p)]);
        var script = $"{Quote(game)} --level 1 --seed 1 --mute --stats --frames 900 --data-dir {Quote(dataDir)} > {Quote(output)} 2>&1 & pid=$!; " +
                     $"sleep 3; xdotool {Quote(presses)}; wait $pid; cat {Quote(output)}";
        return Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", script], 120);
    }

    private static double? Timed(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // One frame has no result yet: the game exits with 1; hello with 0. Anything else failed.
        if (p.ExitCode is not (0 or 1))
        {
            Console.Error.WriteLine($"release: {Path.GetFileName(exe)} exited with {p.ExitCode}");
            return null;
        }
        return ms;
    }

    private static string? Run(string exe, string[] args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return ChildRun.Output(psi, "release", timeoutSeconds);
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    [GeneratedRegex(@"first frame drawn (?<ms>[\d.]+) ms after start")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"press to present: presses (?<n>\d+) median_ms (?<ms>[\d.]+) .*turn_ms (?<turn>[\d.]+) period_ms (?<period>[\d.]+)")]
    private static partial Regex PressLine();

    [GeneratedRegex(@"frame stats: frames \d+ first_\d+_us_mean (?<cold>[\d.]+) later_us_mean (?<warm>[\d.]+)")]
    private static partial Regex FrameStats();
}
