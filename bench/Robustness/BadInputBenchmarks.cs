/*
 * Starts the desktop app once for each bad input, each time in a new temporary folder, and turns
 * exit code, standard error, time and memory into figures. Run walks the list from Cases: a case's
 * Arrange creates its files and returns the arguments, RunApp starts the process and watches it,
 * and Run judges what came back. The broken level files come from Level, which parses the embedded
 * level 1 afresh and hands it to an edit. A case is only a recipe, so nothing touches the disk
 * until Arrange gets its folder.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Swingcup.Bench.Frames;
using Swingcup.Game;

namespace Swingcup.Bench.Robustness;

/// <summary>
/// The built desktop app, headless, over every kind of bad input the game must survive: pipes,
/// endless devices and huge files where it reads, broken level files, outputs over the run's own
/// files, a full disk where it writes. Each case must end in time and memory either refused (exit
/// 2, one line on standard error) or as a normal run, and never with a stack trace. Reports the
/// slowest case, the largest peak memory of any case, and how many cases broke those rules
/// (each is named on standard error).
/// </summary>
public static class BadInputBenchmarks
{
    /// <summary>
    /// Refused asks for exit 2 and exactly one non-empty line on standard error; Runs asks for exit
    /// 0 or 1 and allows several lines.
    /// </summary>
    private enum Outcome
    {
        Refused,
        Runs,
    }

    /// <summary>
    /// Arrange gets the case's empty folder, creates what the case needs there and returns the
    /// whole argument list for the app.
    /// </summary>
    private sealed record Case(string Name, Outcome Expected, Func<string, string[]> Arrange);

    /// <summary>
    /// This is an iterator: no case runs before the caller asks for the first figure, and all cases
    /// have finished when that figure is returned.
    /// </summary>
    public static IEnumerable<Figure> Run()
    {
        var app = StartupBenchmarks.FindApp();
        // The cases need mkfifo, /dev/zero and /dev/full, hence Linux only.
        if (app is null || !OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("badinput: needs the built desktop app on Linux; figures left out");
            // The three figures that have a target are still returned, with null for "not
            // measured", so a missing app is not mistaken for a result of 0.
            yield return new Figure("badinput_seconds_max", null, "s", "<= 10");
            yield return new Figure("badinput_peak_mb_max", null, "MB", "<= 600");
            yield return new Figure("badinput_cases_wrong", null, "cases", "0");
            yield break;
        }
        double slowest = 0, largest = 0;
        int wrong = 0;
        var cases = Cases().ToList();
        foreach (var c in cases)
        {
            var dir = Directory.CreateTempSubdirectory("swingcup-badinput-").FullName;
            try
            {
                var args = c.Arrange(dir);
                var (code, err, seconds, peakMb) = RunApp(app, args, dir);
                // Time and memory count for a case that breaks the rules too, so a hang shows in
                // the maximum as well as in the count.
                slowest = Math.Max(slowest, seconds);
                largest = Math.Max(largest, peakMb);
                // Empty entries are dropped so that the line break ending a message does not count
                // as a second line.
                var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                // A process killed for running too long exits with neither 0, 1 nor 2, so it fails
                // under both outcomes.
                bool ok = c.Expected == Outcome.Refused ? code == 2 && lines.Length == 1 : code is 0 or 1;
                // "   at " is how .NET starts a stack frame; a trace spoils even a case with the
                // right exit code.
                ok &= !err.Contains("Exception", StringComparison.Ordinal) && !err.Contains("   at ", StringComparison.Ordinal);
                if (!ok)
                {
                    wrong++;
                    Console.Error.WriteLine($"badinput: {c.Name}: exit {code}, expected {c.Expected}: {err.Trim()}");
                }
            }
            finally
            {
                // Runs even when arranging or starting the app throws. Links in the folder are
                // removed themselves, not followed to the device.
                Directory.Delete(dir, recursive: true);
            }
        }
        yield return new Figure("badinput_cases", cases.Count, "cases");
        yield return new Figure("badinput_seconds_max", slowest, "s", "<= 10");
        yield return new Figure("badinput_peak_mb_max", largest, "MB", "<= 600");
        yield return new Figure("badinput_cases_wrong", wrong, "cases", "0");
    }

    private static IEnumerable<Case> Cases()
    {
        // The data folder lies inside the case's folder, so saves and logs of one case cannot
        // reach the next.
        string[] Headless(string dir, params string[] more) => [.. more, "--headless", "--data-dir", Path.Combine(dir, "data")];
        // Creates the data folder before the app does, so that a case can put something in place
        // of a file the app will look for there.
        string Data(string dir, string name)
        {
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            return Path.Combine(dir, "data", name);
        }

        foreach (var flag in new[] { "--scene", "--replay", "--check-image" })
        {
            // Nobody writes to this pipe, so a plain blocking open or read of it would wait
            // without end.
            yield return new(flag + " a pipe", Outcome.Refused, d => [flag, Fifo(Path.Combine(d, "in")), .. Headless(d)]);
            yield return new(flag + " /dev/zero", Outcome.Refused, d => [flag, "/dev/zero", .. Headless(d)]);
            yield return new(flag + " a link to /dev/zero", Outcome.Refused, d => [flag, Link(Path.Combine(d, "in"), "/dev/zero"), .. Headless(d)]);
            yield return new(flag + " 200 MB", Outcome.Refused, d => [flag, Sparse(Path.Combine(d, "in"), 200L << 20), .. Headless(d)]);
        }
        // 3 << 20 is 3,145,728 digits on one line, after a header and lines in the normal form.
        yield return new("--replay with a 3 MB line", Outcome.Refused, d =>
            ["--replay", Write(Path.Combine(d, "r"), "swingcup-replay 1\nseed 1\nlevel 1\n" + new string('7', 3 << 20) + " down\n"), .. Headless(d)]);

        foreach (var (name, edit) in LevelEdits())
            yield return new("level: " + name, Outcome.Refused, d => ["--scene", Write(Path.Combine(d, "level.json"), Level(edit)), .. Headless(d)]);
        yield return new("level: a rig of 2 x 200", Outcome.Runs, d =>
            ["--scene", Write(Path.Combine(d, "level.json"), Level(LongArms)), .. Headless(d, "--frames", "4000")]);

        foreach (var (name, make) in new (string, Func<string, string>)[]
        {
            ("a pipe", p => Fifo(p)),
            ("a link to /dev/zero", p => Link(p, "/dev/zero")),
            ("200 MB", p => Sparse(p, 200L << 20)),
            ("a folder", p => Directory.CreateDirectory(p).FullName),
        })
        {
            yield return new("save: " + name, Outcome.Runs, d =>
            {
                // The returned path is not needed: the app meets the file through --data-dir.
                make(Data(d, "prefs.json"));
                return Headless(d, "--autoplay");
            });
        }
        foreach (var file in new[] { "swingcup.log", "analytics.jsonl" })
        {
            yield return new(file + ": a pipe", Outcome.Runs, d =>
            {
                Fifo(Data(d, file));
                return Headless(d, "--autoplay");
            });
            yield return new(file + ": /dev/full", Outcome.Runs, d =>
            {
                // Every write to /dev/full fails with "no space left", which acts as a full disk
                // without filling one.
                Link(Data(d, file), "/dev/full");
                return Headless(d, "--autoplay");
            });
        }
        yield return new("--record /dev/full", Outcome.Runs, d => Headless(d, "--autoplay", "--record", "/dev/full"));
        yield return new("--record onto the level", Outcome.Refused, d =>
        {
            // The empty edit leaves a playable level, so the clash of the two paths is the only
            // reason left to refuse.
            var level = Write(Path.Combine(d, "level.json"), Level(_ => { }));
            return Headless(d, "--scene", level, "--record", level);
        });
        yield return new("--record into the save", Outcome.Refused, d => Headless(d, "--autoplay", "--record", Write(Data(d, "prefs.json"), "{\"level\": 4}")));
        // The path goes through a regular file, so its folder cannot be created. The case leaves
        // out --headless because the command line refuses that together with --screenshot, which
        // would hide what is tested here.
        yield return new("--screenshot under a file", Outcome.Refused, d => ["--screenshot", Path.Combine(Write(Path.Combine(d, "f"), "x"), "x.png"), "--data-dir", Path.Combine(d, "data")]);
    }

    /// <summary>
    /// Each edit changes the parsed level 1 in place and relies on its contents: Comp throws if the
    /// component is gone, and the position edit needs at least four top-level objects.
    /// </summary>
    private static IEnumerable<(string, Action<JsonObject>)> LevelEdits()
    {
        yield return ("material null", s => Comp(s, "Renderer")["material"] = null);
        yield return ("confetti count 2^31-1", s => Comp(s, "Confetti")["count"] = int.MaxValue);
        yield return ("ballsInEachHand 100000", s => Comp(s, "HandSpawn")["ballsInEachHand"] = 100_000);
        yield return ("sounds empty", s => Comp(s, "SceneManagement")["audioClips"] = new JsonArray());
        yield return ("multiplier 3e8", s => Comp(s, "FinishFloor")["multiplier"] = 300_000_000);
        yield return ("position 1e9", s => s["objects"]![3]!["position"] = new JsonArray(1e9, 0, 0));
        yield return ("radius -2^31", s => Comp(s, "SphereCollider")["radius"] = -2147483648);
        yield return ("inertia 1e-30", s => Comp(s, "RigidBody")["inertiaTensor"] = new JsonArray(1e-30, 1e-30, 1e-30));
        yield return ("rubberL null", s => Comp(s, "HandSpawn")["rubberL"] = null);
        yield return ("6000 objects", s =>
        {
            for (int i = 0; i < 6000; i++) s["objects"]!.AsArray().Add(new JsonObject { ["name"] = $"F{i}" });
        });
    }

    private static (int Code, string Err, double Seconds, double PeakMb) RunApp(string app, string[] args, string dir)
    {
        var psi = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without these two variables a case that is not headless does not find the desktop of
        // whoever runs the benchmark.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        // Both streams are drained while the app runs; with a full pipe the app would block on its
        // own output and look hung.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        long peak = 0;
        while (!p.WaitForExit(10))
        {
            try
            {
                // Refresh drops the cached values, so each 10 ms round reads a new peak. The app
                // can exit between the wait and the read; the exception is then swallowed and the
                // last sample stands.
                p.Refresh();
                peak = Math.Max(peak, p.PeakWorkingSet64);
            }
            catch (InvalidOperationException)
            {
            }
            // The limit lies well above the 10 s target, so a slow case is still measured and only
            // a stuck one is killed.
            if (Stopwatch.GetElapsedTime(t0).TotalSeconds > 60)
            {
                p.Kill(entireProcessTree: true);
                break;
            }
        }
        p.WaitForExit();
        _ = output.Result;
        return (p.ExitCode, err.Result, Stopwatch.GetElapsedTime(t0).TotalSeconds, peak / (1024.0 * 1024.0));
    }

    private static string Level(Action<JsonObject> edit)
    {
        using var s = GameContent.Assembly.GetManifestResourceStream("scenes/level1.json")!;
        var scene = JsonNode.Parse(new StreamReader(s).ReadToEnd(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        scene["scene"] = "Bad Input";
        edit(scene);
        return scene.ToJsonString();
    }

    /// <summary>
    /// Level 1 with 200 balls an arm, hand 1 still built on its hook: each added ball lengthens
    /// the first arm's spacing by one, as a level designer would set it.
    /// </summary>
    private static void LongArms(JsonObject scene)
    {
        var spawn = Comp(scene, "HandSpawn");
        // Must be read before the count is overwritten. A level with 20 balls a hand would give
        // 180 here, and a spacing of 3 would become 183.
        int added = 200 - (int)spawn["ballsInEachHand"]!;
        spawn["ballsInEachHand"] = 200;
        spawn["spaceBetween1"] = (double)spawn["spaceBetween1"]! + added;
    }

    /// <summary>
    /// Searches depth first, an object before its children, and returns the first component of that
    /// type. It is the live node, so setting a field on it edits the scene.
    /// </summary>
    private static JsonObject Comp(JsonObject scene, string type)
    {
        IEnumerable<JsonObject> Walk(JsonArray? list) =>
            (list ?? []).Select(n => n!.AsObject()).SelectMany(o => new[] { o }.Concat(Walk(o["children"] as JsonArray)));
        return Walk(scene["objects"] as JsonArray).SelectMany(o => (o["components"] as JsonArray ?? []).Select(c => c!.AsObject())).First(c => (string?)c["type"] == type);
    }

    private static string Write(string path, string text)
    {
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// SetLength grows the file without writing data; it reads back as zeros and, where the file
    /// system allows holes, takes hardly any disk.
    /// </summary>
    private static string Sparse(string path, long bytes)
    {
        using var fs = new FileStream(path, FileMode.Create);
        fs.SetLength(bytes);
        return path;
    }

    private static string Link(string path, string target)
    {
        File.CreateSymbolicLink(path, target);
        return path;
    }

    /// <summary>
    /// Waits for mkfifo to end, so the pipe exists before the app is started.
    /// </summary>
    private static string Fifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        return path;
    }
}
