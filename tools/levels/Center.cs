using System.Security.Cryptography;
using System.Text.Json;
using Swingcup.Game.Play;

namespace Swingcup.LevelTools;

/// <summary>
/// Moves every press and release of the computer's winning run of a level to the middle of its
/// timing window, as a person aiming would press, and keeps the result as the level's plan
/// (levelN.plan beside its scene), which the game's computer player follows. The live player
/// aims at the middle of what its own look-ahead of a flight tells, and that is often one end of
/// the true window (one frame later loses). Each edge's true window is what measure tells (that
/// edge alone moved, the others kept, the run replayed). A pass takes the edges first to last and
/// moves each halfway to its window's middle at once, so the next edge's window is measured on
/// the run as it now is; passes go on until no edge moves, or for a few passes. A move changes the windows
/// of the edges around it, so the passes need not settle: after each, every window of its run
/// is measured again, and the run kept is the one whose windows best hold a casual player's
/// timing error (the run as it was included). No random seeds take part in the centring, so it
/// tunes against none: the same run gives the same plan. The shares won with human timing are
/// measured on the run before and after, with seeds drawn fresh.
/// </summary>
public static class Center
{
    public const string Command = "center-task";

    /// <summary>Passes at most, when edges still move (each pass is every edge once).</summary>
    public const int DefaultPasses = 5;

    /// <summary>The timing error the runs of the passes are compared by, in frames (50 ms, a casual player).</summary>
    public const double ScoreSd = 3;

    public sealed record Task(int Level);

    /// <summary>One pass over a level's run: its edges by level frame afterwards, and how many moved.</summary>
    public sealed record Answer(int Level, bool Won, string Source, List<long> Frames, List<bool> Downs, int Moved)
    {
        public LevelPlan Plan => new(Level, Trial.ComputerSeed, [.. Frames.Zip(Downs, (f, d) => new Engine.InputEvent(f, d))]);
    }

    /// <summary>The best run of a level so far: its plan, the pass it came from (0: the run as it was), and its figures.</summary>
    private sealed record Kept(LevelPlan Plan, int Pass, Survey.Figures Figures)
    {
        public double Chance => Chance(Figures);
    }

    public static int Run(Options o)
    {
        var levels = o.Levels(Repo.LayoutLevels());
        string dir = Path.GetFullPath(o.Text("scenes", Repo.Scenes));
        int passes = o.Number("passes", DefaultPasses), replays = o.Number("replays", 200);
        int seed = o.Number("seed", RandomNumberGenerator.GetInt32(1, 1_000_000));
        var holds = o.Text("hold", "") is { Length: > 0 } text ? Hold.Parse(text) : null;
        Console.WriteLine($"centring levels {string.Join(", ", levels)} (up to {passes} passes); the timing errors measured before and after with seed {seed} (repeat with --seed {seed}), {replays} replays each");

        var work = Path.Combine(Path.GetTempPath(), $"swingcup-center-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        try
        {
            foreach (var file in Directory.GetFiles(dir, "level*.json")) File.Copy(file, Path.Combine(work, Path.GetFileName(file)));
            // Held longer, the run is centred from the held run: it is the "before".
            string? held = holds is null ? null : HeldStart(levels, dir, work, holds);
            var before = Survey.Run(levels, held is null ? dir : work, replays, 0, seed, windows: true);
            var kept = new Dictionary<int, Kept>();
            foreach (var b in before.Where(b => b.Computer.Won))
            {
                kept[b.Level] = new Kept(b.Computer.Plan, 0, b);
                Write(work, b.Computer.Plan);
            }
            var moving = kept.Keys.ToList();
            var log = kept.Keys.ToDictionary(l => l, l => new List<string> { $"as it was: {Line(kept[l].Figures)}" });
            for (int pass = 1; pass <= passes && moving.Count > 0; pass++)
            {
                var sweeps = Survey.RunAll<Task, Answer>(Command, work, [.. moving.Select(l => new Task(l))]);
                foreach (var s in sweeps.Where(s => !s.Won || s.Moved == 0))
                {
                    log[s.Level].Add(s.Won ? $"pass {pass}: no edge moved, settled" : $"pass {pass}: the plan was not followed to a win ({s.Source}); stopped");
                    moving.Remove(s.Level);
                }
                var moved = sweeps.Where(s => s.Won && s.Moved > 0).ToList();
                foreach (var s in moved) Write(work, s.Plan);
                if (moved.Count == 0) break;
                foreach (var f in Survey.Run([.. moved.Select(s => s.Level)], work, 0, 0, seed, windows: true))
                {
                    var s = moved.Single(m => m.Level == f.Level);
                    log[f.Level].Add($"pass {pass}: {s.Moved} edges moved, {Line(f)}");
                    if (Chance(f) > kept[f.Level].Chance) kept[f.Level] = new Kept(s.Plan, pass, f);
                }
            }

            // The kept runs, measured with human timing as measure does.
            foreach (var k in kept.Values) Write(work, k.Plan);
            var after = Survey.Run([.. kept.Keys], work, replays, 0, seed, windows: false).ToDictionary(f => f.Level);
            foreach (var b in before)
            {
                Console.WriteLine($"level {b.Level}: from {b.Computer.Source}");
                if (!kept.TryGetValue(b.Level, out var k))
                {
                    Console.WriteLine("  the computer's run does not win: nothing to centre");
                    continue;
                }
                foreach (var line in log[b.Level]) Console.WriteLine("  " + line);
                var a = k.Figures;
                Console.WriteLine($"  kept {(k.Pass == 0 ? "the run as it was" : $"pass {k.Pass}")}");
                Console.WriteLine($"  before: {Summary(b)}");
                Console.WriteLine($"  after:  {Summary(a)}");
                Console.WriteLine("  windows before: " + Windows(b));
                Console.WriteLine("  windows after:  " + Windows(a));
                foreach (var (sd, rate) in b.Error) Console.WriteLine($"  timing error {sd * 1000 / 60:0} ms: {rate} before, {after[b.Level].Error[sd]} after");
                bool followed = after[b.Level].Computer.FromPlan();
                if (!followed) Console.WriteLine($"  the centred run was not followed as a plan ({after[b.Level].Computer.Source}): not written");
                if (o.Flag("apply") && followed)
                {
                    string note = $"tools/levels center {b.Level}{(held is null ? "" : $" from its run with {held}")} (pass {k.Pass}): narrowest window {b.Narrowest?.Window.Width} -> {a.Narrowest?.Window.Width} frames, median {b.MedianWidth:0.#} -> {a.MedianWidth:0.#}";
                    var path = Path.Combine(dir, LevelPlan.FileName(b.Level));
                    File.WriteAllText(path, k.Plan.Format(note));
                    Console.WriteLine($"  wrote {path}");
                }
            }
            Console.WriteLine($"(windows in frames of 1/60 s; \"chance\": the share of a {ScoreSd * 1000 / 60:0} ms error each edge's window holds, multiplied over the edges; percentages with their 90 % interval; --apply writes the kept runs as the levels' plans)");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// The computer's run of one level with grips held more turns, played out and written into
    /// <paramref name="work"/> as the plan to centre from; a held run that does not win, or that the
    /// game's computer player does not follow, is refused in one line. What was held, for the plan's note.
    /// </summary>
    private static string HeldStart(List<int> levels, string dir, string work, List<Hold.Request> holds)
    {
        if (levels.Count != 1) throw new UsageException("center --hold takes one level");
        int level = levels[0];
        int turn = Hold.FramesPerTurn(Layout.Load(Repo.LayoutFile(level)).RotationSpeed);
        var library = Trial.Library(dir);
        var (run, _, source) = Trial.Computer(level, library, Trial.Plans(dir));
        if (!run.Won) throw new UsageException($"center {level} --hold: {source} does not win, so there is no run to hold longer");
        var plan = Hold.Apply(new LevelPlan(level, Trial.ComputerSeed, run.LevelInputs), holds, turn);
        string what = string.Join(", ", holds) + $" ({turn} frames a turn)";
        if (Hold.Refusal(plan, library) is { } why) throw new UsageException($"center {level} --hold: {source} with {what} is refused: {why}");
        Console.WriteLine($"level {level}: {source} with {what}: {plan.Events.Count} edges, the last at level frame {run.LevelInputs[^1].Frame} -> {plan.LastFrame}, still won and followed as a plan");
        Write(work, plan);
        return what;
    }

    private static void Write(string dir, LevelPlan plan) => File.WriteAllText(Path.Combine(dir, LevelPlan.FileName(plan.Level)), plan.Format());

    private static bool FromPlan(this Survey.Answer a) => a.Source.StartsWith("its plan", StringComparison.Ordinal);

    private static string Line(Survey.Figures f) =>
        $"narrowest {f.Narrowest?.Window.Width}, median {f.MedianWidth:0.#}, chance {Chance(f) * 100:0} %";

    private static string Summary(Survey.Figures f) =>
        $"{(f.Computer.Won ? "won" : "lost")} in {Trial.Seconds(f.Computer.Seconds)} s, {f.Computer.Frames.Count} edges, narrowest {Survey.Describe(f.Narrowest, f)}, narrowest grab {Survey.Describe(f.NarrowestGrab, f)}, median {f.MedianWidth:0.#}";

    private static string Windows(Survey.Figures f) =>
        string.Join(" ", f.Edges.Select(e => $"{Survey.Name(e.Kind)[0]}{e.Window.Width}[{e.Window.Low},{e.Window.High}]"));

    /// <summary>
    /// The chance a run's windows give a timing error of <see cref="ScoreSd"/> frames: each edge's
    /// share of the Gaussian (rounded to a frame) inside its window, multiplied over the edges, as
    /// if each edge's error mattered on its own, as the windows were measured.
    /// </summary>
    public static double Chance(Survey.Figures f) => f.Windows.Aggregate(1.0, (c, w) => c * (Phi((w.High + 0.5) / ScoreSd) - Phi((w.Low - 0.5) / ScoreSd)));

    /// <summary>The worker: one pass over one level's run, its answer as one line of JSON.</summary>
    public static int Work(Options o)
    {
        var task = JsonSerializer.Deserialize<Task>(o.Text("task", "")) ?? throw new UsageException("--task needs a task");
        string dir = o.Text("scenes", Repo.Scenes);
        Console.WriteLine(JsonSerializer.Serialize(Pass(task.Level, Trial.Library(dir), Trial.Plans(dir))));
        return 0;
    }

    /// <summary>One pass: each edge of the computer's run, first to last, moved halfway to the middle of its window as measured on the run as it is by then.</summary>
    public static Answer Pass(int level, Engine.SceneLibrary library, Func<string, LevelPlan?> plans)
    {
        // A pass moves the edges of the plan it was given. Should the game's player not follow
        // that plan to a win, the live run it falls back on is another run altogether (often
        // seconds shorter): centring it would quietly replace the level's plan.
        var (run, fromPlan, source) = Trial.Computer(level, library, plans);
        if (!run.Won || !fromPlan) return new Answer(level, false, source, [], [], 0);
        int moved = 0;
        for (int e = 0; e < run.Inputs.Count; e++)
        {
            var w = TimingWindows.Of(level, run, e, library);
            // Halfway to the middle (an even window's nearer the frame the edge is at), a frame
            // at least: moved all the way, a release and the grab after it can throw each other
            // back and forth from pass to pass.
            int shift = (w.Low + w.High) / 2;
            if (Math.Abs(shift) > 1) shift /= 2;
            if (shift == 0) continue;
            var events = run.Inputs.ToList();
            events[e] = events[e] with { Frame = events[e].Frame + shift };
            var next = Trial.Play(level, new ReplayPlayer(events), Trial.ComputerSeed, library, (int)run.EndFrame + TimingWindows.Overtime);
            if (!next.Won || next.Inputs.Count != events.Count) continue;
            run = next;
            moved++;
        }
        var frames = run.LevelInputs;
        return new Answer(level, true, source, [.. frames.Select(e => e.Frame)], [.. frames.Select(e => e.Down)], moved);
    }

    /// <summary>The standard normal distribution function (Abramowitz and Stegun 7.1.26, to about 1e-7).</summary>
    private static double Phi(double x)
    {
        double z = Math.Abs(x) / Math.Sqrt(2);
        double t = 1 / (1 + 0.3275911 * z);
        double erf = 1 - ((((1.061405429 * t - 1.453152027) * t + 1.421413741) * t - 0.284496736) * t + 0.254829592) * t * Math.Exp(-z * z);
        return x >= 0 ? (1 + erf) / 2 : (1 - erf) / 2;
    }
}
