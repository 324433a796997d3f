using System.Diagnostics;
using System.Globalization;

namespace Swingcup.Bench.Frames;

/// <summary>
/// Process start to the end of the first frame of Level 1, for the built desktop app: headless,
/// and with a window on a virtual X display. The app prints nothing at its first frame, so each
/// run is told to stop after one frame ("--frames 1") and is timed to its exit. The window runs
/// are timed inside one virtual display session, so starting the display is not counted.
/// </summary>
public static class StartupBenchmarks
{
    public const int Runs = 7;

    public static IEnumerable<Figure> Run()
    {
        var app = FindApp();
        if (app is null)
        {
            Console.Error.WriteLine("startup: the desktop app is not built (src/desktop/bin/Release); startup figures left out");
            yield return new Figure("startup_ms_headless", null, "ms");
            yield return new Figure("startup_ms_window_exit", null, "ms", "<= 1500");
            yield break;
        }
        var data = Directory.CreateTempSubdirectory("swingcup-bench-");
        try
        {
            yield return new Figure("startup_ms_headless", Headless(app, data.FullName), "ms");
            yield return new Figure("startup_ms_window_exit", Window(app, data.FullName), "ms", "<= 1500");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static string[] AppArgs(string dataDir) => ["--level", "1", "--data-dir", dataDir, "--mute", "--frames", "1"];

    private static double? Headless(string app, string dataDir)
    {
        var times = new List<double>();
        for (int i = 0; i < Runs + 1; i++)
        {
            var psi = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in AppArgs(dataDir)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--headless");
            long t0 = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // After one frame the run has no result yet: it prints "level 1: unfinished ..." and exits with 1.
            if (!output.StartsWith("level 1:", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"startup: the headless run did not reach Level 1 (exit {p.ExitCode}): {(output + error).Trim()}");
                return null;
            }
            // The first run warms the disk cache; it is not counted.
            if (i > 0) times.Add(ms);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    private static double? Window(string app, string dataDir)
    {
        var args = string.Join(' ', AppArgs(dataDir).Select(Quote));
        var script = $"for i in $(seq 0 {Runs}); do s=$(date +%s%N); {Quote(app)} {args} >/dev/null 2>&1; rc=$?; e=$(date +%s%N); echo $(( (e - s) / 1000 )) $rc; done";
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", script }) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"startup: xvfb-run could not be started ({e.Message}); the window figure is left out");
            return null;
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            var runs = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim().Split(' ')).ToList();
            if (runs.Count == 0 || runs.Any(r => r.Length != 2 || r[1] != "0"))
            {
                Console.Error.WriteLine($"startup: a window run failed (exit codes: {string.Join(", ", runs.Select(r => r.Length == 2 ? r[1] : "?"))}); the window figure is left out");
                return null;
            }
            var times = runs.Select(r => double.Parse(r[0], CultureInfo.InvariantCulture) / 1000.0).Skip(1).Order().ToList();
            return times[times.Count / 2];
        }
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    /// <summary>The desktop app built next to this benchmark (Release first), found from the repository root.</summary>
    internal static string? FindApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Swingcup.sln"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var app = Path.Combine(dir.FullName, "src", "desktop", "bin", config, "net10.0", "Swingcup");
                if (File.Exists(app)) return app;
            }
            return null;
        }
        return null;
    }
}
