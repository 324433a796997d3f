using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.LevelTools;

/// <summary>
/// Lays walls for a person's timing. From the level as it is, a next wall is tried at each place
/// of a grid ahead of the last one (steps right, rises and shapes from the command line); for
/// each, the computer player plays until it holds on the new wall, and the timing window of each
/// of the last few presses and releases is measured as <c>measure</c> does, with "still holds
/// on the new wall" for "still wins". The place whose narrowest window (a grab's counted at
/// 12/18 of its width, as it needs 18 frames where a release needs 12) is widest is kept. The
/// finish floor moves along behind the last wall.
/// </summary>
public static class Lay
{
    public const string Command = "lay-task";

    /// <summary>Furthest shift tried each way: enough to tell a window well past its target.</summary>
    private const int MaxShift = 16;

    /// <summary>
    /// Edges up to the new grab whose windows are measured: the new grab, the release before it
    /// and the edges of the wall before, whose shifts the new wall must absorb too.
    /// </summary>
    private const int EdgesMeasured = 5;

    /// <summary>A wall to try; with Replays above 0, also how often the run with a person's timing still holds on it (timing errors drawn from JitterSeed).</summary>
    public sealed record Candidate(string LayoutFile, float[] Wall, int Replays = 0, int JitterSeed = 0);

    public sealed record Result(float[] Wall, bool Reached, long Stuck, List<int[]> Windows, List<EdgeKind> Kinds, double Held33 = -1, double Held50 = -1)
    {
        /// <summary>
        /// The narrowest window, a grab's scaled to a release's target. With replays, the shares
        /// of them that still hold on the new wall count first (each 0 to 15), since the errors
        /// of every edge so far add up there, which no one edge's window tells.
        /// </summary>
        public double Merit
        {
            get
            {
                if (!Reached || Windows.Count == 0) return -1;
                var widths = Windows.Select((w, i) => (w[1] - w[0] + 1) * (Kinds[i] == EdgeKind.Grab ? 12.0 / 18 : 1)).ToList();
                // The narrowest counts most; the others break ties.
                double windows = widths.Min() + 0.1 * widths.Average();
                return Held33 < 0 ? windows : 15 * Held33 + 15 * Held50 + 0.2 * Math.Min(windows, 20);
            }
        }
    }

    public static int Run(Options o)
    {
        var levels = o.Levels(Repo.LayoutLevels());
        if (levels.Count != 1) throw new UsageException("lay takes one level");
        int level = levels[0];
        int count = o.Number("walls", 1);
        var steps = Numbers(o.Text("step", "7,9,11"));
        var rises = Numbers(o.Text("rise", "-2,0,2,4"));
        var sizes = o.Text("size", "4x10").Split(',').Select(s => s.Split('x')).Select(p => (W: Parse(p[0]), H: Parse(p[^1]))).ToList();
        int? keep = o.Text("keep", "") is { Length: > 0 } kept ? (int)Parse(kept) : null;
        int replays = o.Number("replays", 0);
        double want = o.Real("want", replays > 0 ? 24 : 15);
        int jitterSeed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, 1_000_000);
        if (replays > 0) Console.WriteLine($"level {level}: timing errors with seed {jitterSeed}");
        string path = Repo.LayoutFile(level);
        var work = Path.Combine(Path.GetTempPath(), $"swingcup-lay-{level}-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        try
        {
            var tree = Layout.ReadTree(path);
            var walls = tree["walls"]!.AsArray();
            // The finish floor keeps its place relative to the layout's last wall, as laid before
            // any walls are dropped by --keep.
            var first = Box(walls[^1]!);
            if (keep is int k)
            {
                while (walls.Count > Math.Max(1, k)) walls.RemoveAt(walls.Count - 1);
            }
            var finishAt = tree["finish"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
            var (finishDx, finishDy) = (finishAt[0] - first[0], finishAt[1] - first[1]);
            float spanRight = tree["span"]!.AsArray()[1]!.GetValue<float>();
            // The next best places of each wall laid in this run, to go back to when the wall
            // after it finds no good place.
            var others = new Stack<List<Result>>();
            int backtracks = 0;
            while (others.Count < count)
            {
                var last = Box(walls[^1]!);
                var candidates = new List<Candidate>();
                foreach (float step in steps)
                    foreach (float rise in rises)
                        foreach (var (w, h) in sizes)
                        {
                            // The rise is of the new wall's top over the last one's top.
                            float x = last[0] + step, y = last[1] + last[3] / 2 + rise - h / 2;
                            float[] wall = [MathF.Round(x, 1), MathF.Round(y, 1), w, h];
                            var file = Path.Combine(work, $"c{candidates.Count}.json");
                            var t = (JsonObject)tree.DeepClone();
                            t["walls"]!.AsArray().Add(Node(wall));
                            File.WriteAllText(file, Layout.Format(t));
                            candidates.Add(new Candidate(file, wall, replays, jitterSeed));
                        }
                var clock = Stopwatch.StartNew();
                var results = new Result[candidates.Count];
                Parallel.For(0, candidates.Count, new ParallelOptions { MaxDegreeOfParallelism = Survey.Parallel }, c => results[c] = Spawn(candidates[c]));
                var ranked = results.OrderByDescending(r => r.Merit).ThenBy(r => r.Stuck).ToList();
                foreach (var r in ranked.Take(3))
                    Console.WriteLine($"  [{string.Join(", ", r.Wall.Select(Text))}]: {(r.Reached ? $"held at {r.Stuck / 60.0:0.0} s, windows {string.Join(" ", r.Windows.Select((w, k) => $"{r.Kinds[k].ToString()[0]}{w[1] - w[0] + 1}[{w[0]},{w[1]}]"))}{(r.Held33 >= 0 ? $", held with 33 ms {r.Held33:P0}, 50 ms {r.Held50:P0}" : "")}" : "not reached")}");
                var best = ranked[0];
                if (best.Merit < want && others.Count > 0 && others.Peek().Count > 0 && backtracks < count)
                {
                    // No good place for this wall: the wall before goes to its next best place.
                    backtracks++;
                    var instead = others.Peek()[0];
                    others.Peek().RemoveAt(0);
                    walls.RemoveAt(walls.Count - 1);
                    walls.Add(Node(instead.Wall));
                    Console.WriteLine($"level {level}: wall {walls.Count + 1} finds nothing better than {best.Merit:0.#}; wall {walls.Count} goes to [{string.Join(", ", instead.Wall.Select(Text))}] instead ({instead.Merit:0.#})");
                    continue;
                }
                if (best.Merit <= 0)
                {
                    Console.WriteLine($"level {level}: no wall the computer player holds on after wall {walls.Count}; stopped");
                    break;
                }
                walls.Add(Node(best.Wall));
                others.Push([.. ranked.Skip(1).Where(r => r.Merit >= want).Take(2)]);
                Console.WriteLine($"level {level}: wall {walls.Count} at [{string.Join(", ", best.Wall.Select(Text))}], narrowest {best.Merit:0.#} ({clock.Elapsed.TotalSeconds:0} s)");
                var end = Box(walls[^1]!);
                tree["finish"] = new JsonArray(MathF.Round(end[0] + finishDx, 1), MathF.Round(end[1] + finishDy, 1));
                tree["span"]!.AsArray()[1] = Math.Max(spanRight, MathF.Round(end[0] + finishDx + 25, 0));
                File.WriteAllText(path, Layout.Format(tree));
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
        return 0;
    }

    private static float[] Box(JsonNode wall) => [.. wall.AsArray().Select(v => v!.GetValue<float>())];

    private static JsonArray Node(float[] wall) => new([.. wall.Select(v => (JsonNode)JsonValue.Create(v))]);

    private static Result Spawn(Candidate c)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(Lay).Assembly.Location);
        start.ArgumentList.Add(Command);
        start.ArgumentList.Add("--task");
        start.ArgumentList.Add(JsonSerializer.Serialize(c));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start a measuring process");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (process.ExitCode != 0 || line is null) throw new InvalidOperationException($"trying {c.LayoutFile} failed: {errors.Result.Trim()}");
        return JsonSerializer.Deserialize<Result>(line)!;
    }

    /// <summary>The worker: one candidate wall, its windows as one line of JSON.</summary>
    public static int Work(Options o)
    {
        var c = JsonSerializer.Deserialize<Candidate>(o.Text("task", "")) ?? throw new UsageException("--task needs a candidate");
        Console.WriteLine(JsonSerializer.Serialize(Try(c)));
        return 0;
    }

    public static Result Try(Candidate c)
    {
        var layout = Layout.Load(c.LayoutFile);
        var library = LibraryWithFinishAway(layout);
        var area = AreaOf(c.Wall);
        var computer = LevelRun.Start(layout.Level, new Autoplayer(), Trial.ComputerSeed, library: library);
        long stuck = HeldOn(computer, area, layout.HookRadius, Trial.MaxFrames);
        if (stuck < 0 || computer.Inputs.Count == 0 || !computer.Inputs[^1].Down) return new Result(c.Wall, false, -1, [], []);
        var events = computer.Inputs.ToList();
        var windows = new List<int[]>();
        var kinds = new List<EdgeKind>();
        for (int e = Math.Max(0, events.Count - EdgesMeasured); e < events.Count; e++)
        {
            long frame = events[e].Frame;
            long before = e > 0 ? events[e - 1].Frame + 1 : 0;
            long after = e + 1 < events.Count ? events[e + 1].Frame - 1 : long.MaxValue;
            bool Holds(int k)
            {
                var shifted = events.ToList();
                shifted[e] = events[e] with { Frame = frame + k };
                var run = LevelRun.Start(layout.Level, new ReplayPlayer(shifted), Trial.ComputerSeed, library: library);
                return HeldOn(run, area, layout.HookRadius, stuck + Math.Max(0, k) + 20) >= 0 && StillHeld(run, area, layout.HookRadius);
            }
            int high = 0, low = 0;
            for (int k = 1; k <= MaxShift && frame + k <= after && Holds(k); k++) high = k;
            for (int k = -1; k >= -MaxShift && frame + k >= before && Holds(k); k--) low = k;
            windows.Add([low, high]);
            kinds.Add(!events[e].Down ? EdgeKind.Release : e == 0 ? EdgeKind.FirstPress : EdgeKind.Grab);
        }
        if (c.Replays <= 0) return new Result(c.Wall, true, stuck, windows, kinds);
        // The run so far with a person's timing: every edge moved, as measure moves them.
        double Held(double sd, int salt)
        {
            var random = new Random(c.JitterSeed + salt);
            int held = 0;
            for (int i = 0; i < c.Replays; i++)
            {
                var moved = GaussianTiming.Apply(events, sd, random);
                var run = LevelRun.Start(layout.Level, new ReplayPlayer(moved), Trial.ComputerSeed, library: library);
                long at = HeldOn(run, area, layout.HookRadius, moved[^1].Frame + 20);
                if (at >= 0)
                {
                    // Still holding a little later: a grip that slips off at once is no grip.
                    for (int f = 0; f < 10 && run.Outcome is null; f++) run.Step();
                    if (StillHeld(run, area, layout.HookRadius)) held++;
                }
            }
            return (double)held / c.Replays;
        }
        return new Result(c.Wall, true, stuck, windows, kinds, Held(2, 0), Held(3, 7919));
    }

    /// <summary>Runs until a hand holds on the wall (the frame), or -1 if that does not happen by the last frame.</summary>
    private static long HeldOn(LevelRun run, Area area, float reach, long lastFrame)
    {
        while (run.Outcome is null && run.Host.FrameNumber < lastFrame)
        {
            run.Step();
            if (StillHeld(run, area, reach)) return run.Host.FrameNumber;
        }
        return -1;
    }

    private static bool StillHeld(LevelRun run, Area area, float reach)
    {
        if (run.Outcome is not null || LinkList.linkStaticList1.Count == 0 || LinkList2.linkStaticList2.Count == 0) return false;
        var state = instance?.state;
        return (state == PlayerState.Hand1 && area.DistanceTo(LevelView.Hand1) <= reach) || (state == PlayerState.Hand2 && area.DistanceTo(LevelView.Hand2) <= reach);
    }

    /// <summary>The level with its finish floor out of reach, so the computer player holds on after the last wall.</summary>
    private static SceneLibrary LibraryWithFinishAway(Layout layout)
    {
        var away = layout with { Finish = [layout.Finish[0] + 1000, layout.Finish[1]], Span = [layout.Span[0], layout.Span[1] + 1100] };
        var library = GameContent.CreatePlayableLibrary();
        library.AddScene(Commands.SceneText(SceneBuilder.Level(away)), $"level{layout.Level} (laying)", inBuildList: false);
        return library;
    }

    private static Area AreaOf(float[] w) => new(new Vector2(w[0] - w[2] / 2, w[1] - w[3] / 2), new Vector2(w[0] + w[2] / 2, w[1] + w[3] / 2));

    private static float[] Numbers(string list) => [.. list.Split(',').Select(Parse)];

    private static float Parse(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new UsageException($"\"{s}\" is not a number");

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
