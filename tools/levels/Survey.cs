using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Swingcup.Game.Play;

namespace Swingcup.LevelTools;

/// <summary>
/// The measuring of the levels as a person plays them. For each level: the computer player's
/// run; the timing window of each of its presses and releases; its run replayed with every edge
/// moved by a Gaussian error of two frames (33 ms) and of three (50 ms); and the human-like
/// player. The random parts take their seeds from one seed drawn fresh for every measuring
/// (printed, and given back with --seed to repeat it). The plays are shared out among worker
/// processes (the game keeps its rig in class-wide fields, so one process plays one run at a
/// time).
/// </summary>
public static class Survey
{
    public const string Command = "survey-task";

    /// <summary>The timing errors measured, in frames (33 ms and 50 ms).</summary>
    public static readonly double[] ErrorFrames = [2, 3];

    /// <summary>Worker processes at once: the machine is shared.</summary>
    public static int Parallel => Math.Clamp(Environment.ProcessorCount / 2, 1, 6);

    /// <summary>One piece of work for a worker.</summary>
    public sealed record Task(int Level, string Kind, int From = 0, int To = 0, int Seed = 0, double Sd = 0);

    /// <summary>What a worker sends back: the computer's run, windows of some of its edges, or wins out of runs.</summary>
    public sealed record Answer(
        int Level, string Kind, double Sd, bool Won, float Score, double Seconds, int Grabs, bool Fever, int Cuts,
        List<long> Frames, List<EdgeKind> Kinds, List<TimingWindows.Window> Windows, int Wins, int Runs, string Source = "", long LevelStart = 0)
    {
        /// <summary>The computer's run by level frame, as a plan keeps it.</summary>
        public LevelPlan Plan => new(Level, Trial.ComputerSeed, [.. Frames.Zip(Kinds, (f, k) => new Engine.InputEvent(f - LevelStart, k != EdgeKind.Release))]);
    }

    /// <summary>All the figures of one level.</summary>
    public sealed record Figures(int Level, Answer Computer, List<TimingWindows.Window> Windows, Dictionary<double, Rate> Error, Rate Human)
    {
        public IEnumerable<(TimingWindows.Window Window, EdgeKind Kind)> Edges => Windows.Select(w => (w, Computer.Kinds[w.Edge]));

        public (TimingWindows.Window Window, EdgeKind Kind)? Narrowest => Windows.Count == 0 ? null : Edges.MinBy(e => e.Window.Width);

        public (TimingWindows.Window Window, EdgeKind Kind)? NarrowestGrab => Edges.Where(e => e.Kind == EdgeKind.Grab).Select(e => ((TimingWindows.Window, EdgeKind)?)e).MinBy(e => e!.Value.Item1.Width);

        public double MedianWidth
        {
            get
            {
                var w = Windows.Select(x => x.Width).Order().ToList();
                return w.Count == 0 ? 0 : w.Count % 2 == 1 ? w[w.Count / 2] : (w[w.Count / 2 - 1] + w[w.Count / 2]) / 2.0;
            }
        }
    }

    public static int Measure(Options o)
    {
        var levels = o.Levels(Repo.LayoutLevels());
        string dir = Path.GetFullPath(o.Text("scenes", Repo.Scenes));
        int replays = o.Number("replays", 200), human = o.Number("human", 200);
        bool windows = !o.Flag("no-windows");
        int seed = o.Number("seed", RandomNumberGenerator.GetInt32(1, 1_000_000));
        Console.WriteLine($"measuring levels {string.Join(", ", levels)} with seed {seed} (repeat with --seed {seed}): {replays} replays per timing error, {human} human-like runs");
        var clock = Stopwatch.StartNew();
        var figures = Run(levels, dir, replays, human, seed, windows);
        if (o.Flag("markdown")) PrintMarkdown(figures, seed, replays, human);
        else Print(figures);
        Console.WriteLine($"({clock.Elapsed.TotalSeconds:0} s with {Parallel} workers)");
        return 0;
    }

    public static List<Figures> Run(IReadOnlyList<int> levels, string dir, int replays, int human, int seed, bool windows)
    {
        // The computer's runs first: the windows are shared out by edge.
        var computers = RunAll(dir, [.. levels.Select(l => new Task(l, "computer"))]).ToDictionary(a => a.Level);
        const int chunk = 50;
        var tasks = new List<Task>();
        foreach (int level in levels)
        {
            var c = computers[level];
            if (windows && c.Won)
            {
                int per = Math.Max(1, (int)Math.Ceiling(c.Frames.Count / 4.0));
                for (int e = 0; e < c.Frames.Count; e += per) tasks.Add(new Task(level, "windows", e, Math.Min(c.Frames.Count, e + per)));
            }
            if (c.Won)
            {
                foreach (double sd in ErrorFrames)
                    for (int i = 0; i < replays; i += chunk) tasks.Add(new Task(level, "error", i, Math.Min(replays, i + chunk), TaskSeed(seed, level, (int)(sd * 10)), sd));
            }
            for (int i = 0; i < human; i += chunk) tasks.Add(new Task(level, "human", i, Math.Min(human, i + chunk), TaskSeed(seed, level, 99)));
        }
        // The longest first, so the last workers do not wait on one big piece.
        var answers = RunAll(dir, [.. tasks.OrderByDescending(t => t.Kind == "windows" ? 0 : 1)]);
        var figures = new List<Figures>();
        foreach (int level in levels)
        {
            var mine = answers.Where(a => a.Level == level).ToList();
            var error = ErrorFrames.ToDictionary(sd => sd, sd => mine.Where(a => a.Kind == "error" && a.Sd == sd).Aggregate(new Rate(0, 0), (r, a) => r + new Rate(a.Wins, a.Runs)));
            var person = mine.Where(a => a.Kind == "human").Aggregate(new Rate(0, 0), (r, a) => r + new Rate(a.Wins, a.Runs));
            figures.Add(new Figures(level, computers[level], [.. mine.Where(a => a.Kind == "windows").SelectMany(a => a.Windows).OrderBy(w => w.Edge)], error, person));
        }
        return figures;
    }

    /// <summary>A seed for one part of the measuring, from the measuring's seed: the same seed gives the same parts.</summary>
    private static int TaskSeed(int seed, int level, int part) => (int)((seed * 1_000_003L + level * 7919L + part * 104_729L) % 1_000_000_007L & 0x3fffffff);

    private static List<Answer> RunAll(string dir, IReadOnlyList<Task> tasks) => RunAll<Task, Answer>(Command, dir, tasks);

    /// <summary>Each task played by a worker process of this tool ("COMMAND --scenes DIR --task JSON"), up to <see cref="Parallel"/> at once; the answers in the order of the tasks.</summary>
    public static List<TAnswer> RunAll<TTask, TAnswer>(string command, string dir, IReadOnlyList<TTask> tasks)
    {
        var answers = new TAnswer[tasks.Count];
        System.Threading.Tasks.Parallel.For(0, tasks.Count, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, i => answers[i] = Spawn<TTask, TAnswer>(command, dir, tasks[i]));
        return [.. answers];
    }

    private static TAnswer Spawn<TTask, TAnswer>(string command, string dir, TTask task)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(Survey).Assembly.Location);
        start.ArgumentList.Add(command);
        start.ArgumentList.Add("--scenes");
        start.ArgumentList.Add(dir);
        start.ArgumentList.Add("--task");
        start.ArgumentList.Add(JsonSerializer.Serialize(task));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start a measuring process");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (process.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"measuring {task} failed: {errors.Result.Trim()}");
        return JsonSerializer.Deserialize<TAnswer>(line) ?? throw new InvalidOperationException("no answer in " + line);
    }

    /// <summary>The worker: one task, its answer as one line of JSON.</summary>
    public static int Work(Options o)
    {
        var task = JsonSerializer.Deserialize<Task>(o.Text("task", "")) ?? throw new UsageException("--task needs a task");
        string dir = o.Text("scenes", Repo.Scenes);
        Console.WriteLine(JsonSerializer.Serialize(Do(task, Trial.Library(dir), Trial.Plans(dir))));
        return 0;
    }

    public static Answer Do(Task task, Engine.SceneLibrary library, Func<string, LevelPlan?> plans)
    {
        int level = task.Level;
        var (computer, _, source) = Trial.Computer(level, library, plans);
        var windows = new List<TimingWindows.Window>();
        int wins = 0, runs = 0;
        switch (task.Kind)
        {
            case "computer":
                break;
            case "windows":
                for (int e = task.From; e < task.To; e++) windows.Add(TimingWindows.Of(level, computer, e, library));
                break;
            case "error":
                for (int i = task.From; i < task.To; i++, runs++)
                {
                    var events = GaussianTiming.Apply(computer.Inputs, task.Sd, new Random(task.Seed + i));
                    if (Trial.Play(level, new ReplayPlayer(events), Trial.ComputerSeed, library, (int)computer.EndFrame + TimingWindows.Overtime).Won) wins++;
                }
                break;
            case "human":
                for (int i = task.From; i < task.To; i++, runs++)
                {
                    if (Trial.Play(level, new HumanLikePlayer(task.Seed + i), task.Seed + i, library).Won) wins++;
                }
                break;
            default:
                throw new UsageException($"no task \"{task.Kind}\"");
        }
        return new Answer(level, task.Kind, task.Sd, computer.Won, computer.Score, computer.Seconds, computer.Grabs, computer.Fever, computer.Cuts,
            [.. computer.Inputs.Select(e => e.Frame)], [.. computer.Kinds], windows, wins, runs, source, computer.LevelStart);
    }

    public static string Name(EdgeKind kind) => kind switch
    {
        EdgeKind.FirstPress => "first press",
        EdgeKind.Grab => "grab",
        EdgeKind.Press => "press",
        _ => "release",
    };

    public static string Describe((TimingWindows.Window Window, EdgeKind Kind)? edge, Figures f)
    {
        if (edge is not { } e) return "-";
        int n = f.Edges.Take(e.Window.Edge + 1).Count(x => x.Kind == e.Kind);
        return $"{e.Window.Width} ({Name(e.Kind)} {n} [{e.Window.Low:+0;-0;0},{e.Window.High:+0;-0;0}])";
    }

    private static void Print(List<Figures> figures)
    {
        foreach (var f in figures)
        {
            var c = f.Computer;
            var (min, max) = Commands.TargetSeconds(f.Level);
            string mark = c.Seconds < min || c.Seconds > max ? " (outside its target)" : "";
            Console.WriteLine($"level {f.Level}: the computer's run is {c.Source}");
            Console.WriteLine($"level {f.Level}: computer {(c.Won ? "won" : "lost")} score {c.Score} in {Trial.Seconds(c.Seconds)} s{mark}, {c.Grabs} grabs, {c.Frames.Count} edges, fever {(c.Fever ? "yes" : "no")}, cuts {c.Cuts}");
            if (f.Windows.Count > 0)
            {
                Console.WriteLine($"  narrowest window {Describe(f.Narrowest, f)}, narrowest grab {Describe(f.NarrowestGrab, f)}, median {f.MedianWidth:0.#} frames");
                Console.WriteLine("  windows: " + string.Join(" ", f.Edges.Select(e => $"{Name(e.Kind)[0]}{e.Window.Width}[{e.Window.Low},{e.Window.High}]{(e.Window.LowCapped || e.Window.HighCapped ? "*" : "")}")));
            }
            foreach (var (sd, rate) in f.Error) Console.WriteLine($"  timing error {sd * 1000 / 60:0} ms: {rate.Wins}/{rate.Runs} won, {rate}");
            Console.WriteLine($"  human-like player: {f.Human.Wins}/{f.Human.Runs} won, {f.Human}");
        }
        Console.WriteLine("(windows in frames of 1/60 s: the shifts of one edge, the others kept, that still win; * where the window met a neighbouring edge or the furthest shift tried; percentages with their 90 % interval)");
    }

    private static void PrintMarkdown(List<Figures> figures, int seed, int replays, int human)
    {
        Console.WriteLine($"(seed {seed}; {replays} replays per timing error, {human} human-like runs; 90 % intervals)");
        foreach (var f in figures) Console.WriteLine($"(level {f.Level}: the computer's run is {f.Computer.Source})");
        Console.WriteLine();
        Console.WriteLine("| Level | Computer player | Game time | Grabs | Narrowest window | Narrowest grab | Median window | 33 ms error won | 50 ms error won | Human-like player won |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var f in figures)
        {
            var c = f.Computer;
            Console.WriteLine($"| {f.Level} | {(c.Won ? "won" : "lost")}, score {c.Score.ToString(CultureInfo.InvariantCulture)} | {Trial.Seconds(c.Seconds)} s | {c.Grabs} | {Describe(f.Narrowest, f)} | {Describe(f.NarrowestGrab, f)} | {f.MedianWidth:0.#} | {f.Error[2]} | {f.Error[3]} | {f.Human} |");
        }
    }
}
