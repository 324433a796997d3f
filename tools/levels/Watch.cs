using System.Globalization;
using System.Numerics;
using Swingcup.Game;
using Swingcup.Game.Play;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.LevelTools;

/// <summary>
/// The computer player's run of a level told step by step: every press and release with its
/// time, the reason the player gave, where the hands and head were, and every change of the
/// player state. For finding out where and why a level goes wrong.
/// </summary>
public static class Watch
{
    public static int Run(Options o)
    {
        var levels = o.Levels(Repo.LayoutLevels());
        string dir = Path.GetFullPath(o.Text("scenes", Repo.Scenes));
        var library = Trial.Library(dir);
        int every = o.Number("every", 0);
        foreach (int level in levels)
        {
            // The computer's run as measure takes it: the level's plan while it still wins.
            var player = Trial.Computer(level, library, Trial.Plans(dir)).FromPlan ? new Autoplayer(Trial.Plans(dir)) : new Autoplayer();
            IButtonPlayer button = player;
            if (o.Number("jitter", -1) is int jitterSeed and >= 0)
            {
                // The computer's run replayed with human timing, the replay of that seed in measure.
                var computer = Trial.Computer(level, library, Trial.Plans(dir)).Run;
                button = new ReplayPlayer(TimingJitter.Apply(computer.Inputs, Trial.JitterRandom(jitterSeed)));
            }
            if (o.Text("shift", "") is { Length: > 0 } shift)
            {
                // The computer's run with one edge moved, the run measure plays for that edge's window.
                var computer = Trial.Computer(level, library, Trial.Plans(dir)).Run;
                var (edge, by) = Shift(shift, computer.Inputs.Count);
                var events = computer.Inputs.ToList();
                events[edge] = events[edge] with { Frame = events[edge].Frame + by };
                Console.WriteLine($"level {level}: {(events[edge].Down ? "press" : "release")} {edge + 1} of {events.Count} moved {by:+0;-0} frames, every other edge kept");
                button = new ReplayPlayer(events);
            }
            int runSeed = Trial.ComputerSeed;
            if (o.Number("human", -1) is int humanSeed and >= 0)
            {
                // The human-like player's run of that seed, as measure plays it (player and level seeded alike).
                button = new HumanLikePlayer(humanSeed);
                runSeed = humanSeed;
            }
            var run = LevelRun.Start(level, button, runSeed, library: library);
            var view = new LevelView();
            string Where() => Watch.Where(view, run.Game);
            var inputs = 0;
            var last = PlayerState.Start;
            run.Game.Log.LineWritten += line =>
            {
                if (line.Contains(" hit with number ", StringComparison.Ordinal) || line.Contains("Increased", StringComparison.Ordinal) || line == "fever active")
                    Console.WriteLine($"  {Time(run)}  {line}");
            };
            Console.WriteLine($"level {level}:");
            while (run.Outcome is null && run.Host.FrameNumber < Trial.MaxFrames)
            {
                run.Step();
                var state = instance?.state ?? PlayerState.Start;
                bool ready = LinkList.linkStaticList1.Count > 0 && LinkList2.linkStaticList2.Count > 0;
                if (run.Inputs.Count > inputs)
                {
                    for (; inputs < run.Inputs.Count; inputs++)
                        Console.WriteLine($"  {Time(run)}  {(run.Inputs[inputs].Down ? "press  " : "release")} ({(button == player ? player.Reason : "")}) {(ready ? Where() : "")}");
                }
                if (state != last) Console.WriteLine($"  {Time(run)}  -> {state} {(ready ? Where() : "")}");
                else if (every > 0 && run.Host.FrameNumber % every == 0 && ready) Console.WriteLine($"  {Time(run)}     {state} {Where()}");
                last = state;
            }
            Console.WriteLine("  " + run.RunToResult(Trial.MaxFrames).Line());
        }
        return 0;
    }

    /// <summary>"EDGE:FRAMES", the edge counted from 1 as measure names it ("release 4"): its index and the frames to move it.</summary>
    public static (int Edge, int By) Shift(string text, int edges)
    {
        var parts = text.Split(':');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int edge)
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int by))
            throw new UsageException($"--shift \"{text}\": needs EDGE:FRAMES, e.g. --shift 4:+12 (the fourth press or release 12 frames later)");
        if (edge < 1 || edge > edges) throw new UsageException($"--shift {text}: the computer's run has edges 1 to {edges}");
        return (edge - 1, by);
    }

    private static string Time(LevelRun run) => $"{run.Host.FrameNumber,5} {(run.Host.FrameNumber / 60.0).ToString("0.00", CultureInfo.InvariantCulture),6}s";

    private static string Where(LevelView view, Engine.Game game)
    {
        static string P(Vector2 p) => $"({p.X.ToString("0.0", CultureInfo.InvariantCulture)}, {p.Y.ToString("0.0", CultureInfo.InvariantCulture)})";
        view.Refresh(game);
        var head = view.HeadObject is not null ? " head " + P(view.Head) : "";
        return $"hand1 {P(LevelView.Hand1)} hand2 {P(LevelView.Hand2)}{head} grip {(Hand1Hook.canSpawnHand1 ? "1" : "")}{(Hand2Hook.canSpawnHand2 ? "2" : "")}";
    }
}
