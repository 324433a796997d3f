using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Swingcup.Bench.Frames;

/// <summary>
/// The built desktop app in a window on a virtual X display (software GL): a minute of the
/// computer playing on through the levels, read from the app's own --stats line (drawn frames
/// per second, median main-thread CPU per drawn frame, and the bytes the window allocates per
/// drawn frame besides the game frames themselves: the median frame of steady play, and the
/// mean with the rare frames that load a level or start an effect), and the time from process
/// start to the first drawn frame, which the app prints with --stats (median of several launches),
/// of the published release executable and of the framework-dependent build.
/// </summary>
public static partial class WindowBenchmarks
{
    public const int StartupRuns = 7;

    /// <summary>Game frames of the long run: a minute.</summary>
    public const int PlayFrames = 60 * 60;

    public static IEnumerable<Figure> Run()
    {
        var app = StartupBenchmarks.FindApp();
        var data = Directory.CreateTempSubdirectory("swingcup-bench-window-");
        try
        {
            var play = app is null ? null : Launch(app, data.FullName, ["--autoplay", "--frames", $"{PlayFrames}"], 240);
            var stats = play is null ? null : StatsLine().Match(play);
            if (app is null) Console.Error.WriteLine("window: the desktop app is not built (src/desktop/bin/Release); window figures left out");
            else if (stats is null || !stats.Success) Console.Error.WriteLine($"window: the play run printed no stats line: {play?.Trim()}");
            bool ok = stats is { Success: true };
            yield return new Figure("window_fps", ok ? Value(stats!, "fps") : null, "fps");
            yield return new Figure("window_main_ms_median", ok ? Value(stats!, "ms") : null, "ms", "<= 2.5");
            yield return new Figure("window_alloc_bytes_per_frame", ok ? Value(stats!, "alloc") : null, "B", "<= 1024");
            yield return new Figure("window_alloc_bytes_mean", ok ? Value(stats!, "mean") : null, "B");
            // What a player runs is the published release build; the framework-dependent build
            // (`dotnet build`, which starts the shared runtime and compiles as it goes) is kept beside it.
            var published = app is null ? null : PublishedApp.Find();
            yield return new Figure("startup_ms_window", published is null ? null : Startup(published, data.FullName), "ms", "<= 350");
            yield return new Figure("startup_ms_window_fdd", app is null ? null : Startup(app, data.FullName), "ms");
            foreach (var f in RetryEveryFrame(app, data.FullName)) yield return f;
            foreach (var f in DrawAgainstFloor(published, data.FullName)) yield return f;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Game frames of the retry runs.</summary>
    public const int RetryFrames = 3000;

    /// <summary>
    /// The level retried before every game frame with the sound on (a replay that says so on
    /// every line), against the same run without retries: the run must end normally, and every
    /// load must let go of the last, so its peak memory stays within a tenth of the plain run's.
    /// (With no sound device the game plays silently and only the memory is measured.)
    /// </summary>
    private static IEnumerable<Figure> RetryEveryFrame(string? app, string dataDir)
    {
        double? retried = null, plain = null, exit = null;
        if (app is not null)
        {
            var retries = Path.Combine(dataDir, "retries.replay");
            var none = Path.Combine(dataDir, "plain.replay");
            File.WriteAllText(none, "swingcup-replay 1\nseed 1\nlevel 1\n");
            File.WriteAllText(retries, "swingcup-replay 2\nseed 1\nlevel 1\n" + string.Concat(Enumerable.Range(1, RetryFrames).Select(i => $"{i} retry\n")));
            int code = 0;
            retried = PeakOf(Launch(app, Path.Combine(dataDir, "r"), ["--replay", retries, "--frames", $"{RetryFrames}"], 300, sound: true, code: c => code = c));
            exit = retried is null ? null : code;
            plain = PeakOf(Launch(app, Path.Combine(dataDir, "p"), ["--replay", none, "--frames", $"{RetryFrames}"], 300, sound: true));
        }
        yield return new Figure("window_retry_exit_code", exit, "code", "0");
        yield return new Figure("window_retry_peak_mb", retried, "MB");
        yield return new Figure("window_plain_peak_mb", plain, "MB");
        yield return new Figure("window_retry_over_plain", retried is double r && plain is double p && p > 0 ? r / p : null, "x", "<= 1.1");
    }

    /// <summary>Game frames of the drawing runs: half a minute of level 4 in play (and on into level 5).</summary>
    public const int DrawFrames = 30 * 60;

    /// <summary>Frames the floor draws per run, cycling through the frames the game taped.</summary>
    public const int FloorFrames = 1200;

    /// <summary>
    /// What drawing a frame costs the window's main thread (from the frame's start to the moment
    /// it is handed to GL, before it is shown, without the game frames it runs) against a bare
    /// raylib program, bench/floors/draw, drawing the same frames with the same calls: the game
    /// tapes every fifteenth frame of its run (meshes, shaders, font, each call with its
    /// arguments) and the floor draws them in a loop in the same window. Both published, under the
    /// same virtual display at 60 drawn frames a second; two runs of each, one after the other.
    /// </summary>
    private static IEnumerable<Figure> DrawAgainstFloor(string? published, string dataDir)
    {
        var floor = published is null ? null : PublishedApp.FindFloor("draw", "draw-floor");
        var tape = Path.Combine(dataDir, "draw.tape");
        List<double> game = [], bare = [];
        for (int run = 0; floor is not null && run < 2; run++)
        {
            var output = Launch(published!, Path.Combine(dataDir, $"d{run}"), ["--autoplay", "--frames", $"{DrawFrames}"], 240, level: 4,
                tape: run == 0 ? tape : null);
            var m = output is null ? null : StatsLine().Match(output);
            if (m is null || !m.Success || !m.Groups["draw"].Success || !File.Exists(tape))
            {
                Console.Error.WriteLine($"window: the drawing run printed no drawing time or taped nothing: {output?.Trim()}");
                break;
            }
            game.Add(Value(m, "draw"));
            var psi = new ProcessStartInfo("xvfb-run");
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", floor, tape, "--frames", $"{FloorFrames}" }) psi.ArgumentList.Add(a);
            var floorOutput = ChildRun.Output(psi, "window", 240);
            var f = floorOutput is null ? null : FloorLine().Match(floorOutput);
            if (f is null || !f.Success)
            {
                Console.Error.WriteLine($"window: the draw floor printed no drawing time: {floorOutput?.Trim()}");
                break;
            }
            bare.Add(Value(f, "ms"));
        }
        bool ok = game.Count == 2 && bare.Count == 2;
        double? g = ok ? game.Average() : null, b = ok ? bare.Average() : null;
        yield return new Figure("window_draw_ms_median", g, "ms");
        yield return new Figure("window_draw_floor_ms_median", b, "ms");
        yield return new Figure("window_main_over_floor", g is double x && b is double y && y > 0 ? x / y : null, "x", "<= 1.3");
    }

    private static double? PeakOf(string? output)
    {
        var m = output is null ? null : StatsLine().Match(output);
        if (m is null || !m.Success || !m.Groups["peak"].Success)
        {
            Console.Error.WriteLine($"window: a retry run printed no stats line: {output?.Trim()}");
            return null;
        }
        return Value(m, "peak");
    }

    private static double Value(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static double? Startup(string app, string dataDir)
    {
        var times = new List<double>();
        // The first launch warms the disk cache; it is not counted.
        for (int i = 0; i < StartupRuns + 1; i++)
        {
            var output = Launch(app, dataDir, ["--frames", "1"], 60);
            var m = output is null ? null : FirstFrame().Match(output);
            if (m is null || !m.Success)
            {
                Console.Error.WriteLine($"window: a launch printed no first-frame line: {output?.Trim()}");
                return null;
            }
            if (i > 0) times.Add(Value(m, "ms"));
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>
    /// One run of the app under xvfb-run; its output, or null when it could not run. A virtual
    /// display that failed to come up (the machine is shared) is tried again, twice.
    /// </summary>
    private static string? Launch(string app, string dataDir, string[] extra, int timeoutSeconds, bool sound = false, Action<int>? code = null, int level = 1, string? tape = null)
    {
        string? output = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            output = LaunchOnce(app, dataDir, extra, timeoutSeconds, sound, code, level, tape);
            if (output is null || !output.Contains("Failed to open display", StringComparison.Ordinal)) return output;
        }
        return output;
    }

    private static string? LaunchOnce(string app, string dataDir, string[] extra, int timeoutSeconds, bool sound, Action<int>? code, int level, string? tape)
    {
        var psi = new ProcessStartInfo("xvfb-run");
        if (tape is not null) psi.Environment["SWINGCUP_DRAW_TAPE"] = tape;
        // A replay names its own level and seed.
        bool replay = extra.Contains("--replay");
        string[] run = replay ? [] : ["--level", $"{level}", "--seed", "1"];
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", app }) psi.ArgumentList.Add(a);
        foreach (var a in run) psi.ArgumentList.Add(a);
        if (!sound) psi.ArgumentList.Add("--mute");
        foreach (var a in new[] { "--data-dir", dataDir, "--stats" }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        return ChildRun.Output(psi, "window", timeoutSeconds, code);
    }

    [GeneratedRegex(@"window stats: drawn \d+ fps (?<fps>[\d.]+) main_ms_median (?<ms>[\d.]+) alloc_bytes_per_frame (?<alloc>[\d.]+) alloc_bytes_mean (?<mean>[\d.]+)(?: peak_mb (?<peak>[\d.]+))?(?: draw_ms_median (?<draw>[\d.]+))?")]
    private static partial Regex StatsLine();

    [GeneratedRegex(@"draw floor: frames \d+ drawn \d+ meshes \d+ draw_ms_median (?<ms>[\d.]+)")]
    private static partial Regex FloorLine();

    [GeneratedRegex(@"first frame drawn (?<ms>[\d.]+) ms after start")]
    private static partial Regex FirstFrame();
}
