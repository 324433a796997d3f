using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.LevelTools;

/// <summary>
/// Lays walls where the swing goes. From the level as it is, the computer player plays up to its
/// grab of the last wall; the tool then watches the free hand swing on from there and tries a
/// next wall at a few places around the far end of that swing, after a few waits, in a few
/// shapes. Each try is played again with human timing (the run's presses and releases moved by
/// up to two frames) and by a few human-like players, and the wall that is still reached most
/// often, soonest, is kept. Walls laid this way come in rhythm with the swing. The finish floor
/// moves along behind the last wall.
/// </summary>
public static class Extend
{
    /// <summary>Times after the grab, in frames, at which the next wall is tried.</summary>
    private static readonly int[] HoldChoices = [10, 30, 50, 80, 110, 140];

    private const int JitterTries = 10;

    /// <summary>Seeds of the human-like player tried on each candidate wall.</summary>
    private const int HumanTries = 8;

    public static int Run(Options o)
    {
        var levels = o.Levels(Repo.LayoutLevels());
        if (levels.Count != 1) throw new UsageException("extend takes one level");
        int level = levels[0];
        int count = o.Number("walls", 1);
        var shape = new WallShape(o.Real("step", 4), o.Real("rise", -2), o.Real("width", 3), o.Real("height", 6));
        // Besides the wall asked for, a wider and a taller one are tried.
        WallShape[] shapes = [shape, shape with { Width = shape.Width * 1.5f }, shape with { Height = shape.Height * 1.5f }];
        int minHold = o.Number("hold", 0);
        string path = Repo.LayoutFile(level);
        for (int i = 0; i < count; i++)
        {
            var tree = Layout.ReadTree(path);
            var layout = Layout.FromTree(tree, path);
            var best = HoldChoices.Where(h => h >= minHold)
                .SelectMany(hold => shapes.SelectMany(sh => WallPlaces(sh).Select(place => Try(layout, hold, place, sh))))
                .Where(t => t is not null)
                .OrderByDescending(t => (float)t!.Reached / JitterTries + (float)t.HumanReached / HumanTries).ThenBy(t => t!.StuckFrame)
                .FirstOrDefault();
            if (best is null)
            {
                Console.WriteLine($"level {level}: no wall the computer player reaches after wall {layout.Walls.Length}; stopped after {i} new walls");
                return 1;
            }
            var (x, y) = (best.Wall[0], best.Wall[1]);
            tree["walls"]!.AsArray().Add(new JsonArray([.. best.Wall.Select(v => (JsonNode)JsonValue.Create(v))]));
            float dx = layout.Finish[0] - layout.Walls[^1][0], dy = layout.Finish[1] - layout.Walls[^1][1];
            tree["finish"] = new JsonArray(MathF.Round(x + dx, 1), MathF.Round(y + dy, 1));
            var span = tree["span"]!.AsArray();
            span[1] = Math.Max(layout.Span[1], MathF.Round(x + dx + 25, 0));
            File.WriteAllText(path, Layout.Format(tree));
            Console.WriteLine($"level {level}: wall {layout.Walls.Length + 1} at ({Text(x)}, {Text(y)}), reached {best.Reached}/{JitterTries} with human timing and by {best.HumanReached}/{HumanTries} human-like players, {(best.StuckFrame / 60.0).ToString("0.0", CultureInfo.InvariantCulture)} s into the level");
        }
        return 0;
    }

    /// <summary>
    /// Where a wall may stand around the far end of the swing, as the offset of its centre: with
    /// that point just under its top edge (the hand lets go as it would leave the wall), lower in
    /// it, or in its middle; and on the near side or in the middle across.
    /// </summary>
    private static IEnumerable<Vector2> WallPlaces(WallShape shape)
    {
        foreach (float across in new[] { 0f, shape.Width / 2 - 0.7f })
        {
            foreach (float below in new[] { 0.4f, 1.2f, shape.Height / 2 })
                yield return new Vector2(across, below - shape.Height / 2);
        }
    }

    /// <summary>How a new wall is shaped and where it may go relative to the holding hand.</summary>
    private sealed record WallShape(float Step, float Rise, float Width, float Height);

    private sealed record Attempt(float[] Wall, long StuckFrame, int Reached, int HumanReached);

    /// <summary>The wall put where the free hand is hold frames after the last grab, and how surely it is reached.</summary>
    private static Attempt? Try(Layout layout, int hold, Vector2 place, WallShape shape)
    {
        var at = FreeHandAfterGrab(layout, hold, shape);
        if (at is not { } p) return null;
        float[] wall = [MathF.Round(p.X + place.X, 1), MathF.Round(p.Y + place.Y, 1), shape.Width, shape.Height];
        var longer = layout with { Walls = [.. layout.Walls, wall] };
        var library = LibraryWithFinishAway(longer);
        var computer = new Autoplayer();
        var run = LevelRun.Start(layout.Level, computer, Trial.ComputerSeed, library: library);
        long stuck = RunUntilHeldOn(run, wall, layout.HookRadius, Trial.MaxFrames);
        if (stuck < 0) return null;
        var inputs = run.Inputs.Where(e => e.Frame <= stuck).ToList();
        int reached = 0;
        for (int i = 0; i < JitterTries; i++)
        {
            var replay = LevelRun.Start(layout.Level, new ReplayPlayer(TimingJitter.Apply(inputs, Trial.JitterRandom(i))), Trial.ComputerSeed, library: library);
            long when = RunUntilHeldOn(replay, wall, layout.HookRadius, stuck + 30);
            if (when >= 0) reached++;
        }
        // A person plays it too: reacting late, pressing in taps, trying again after a miss.
        int human = 0;
        for (int seed = 1; seed <= HumanTries; seed++)
        {
            var person = LevelRun.Start(layout.Level, new HumanLikePlayer(seed), seed, library: library);
            if (RunUntilHeldOn(person, wall, layout.HookRadius, stuck + 240) >= 0) human++;
        }
        return new Attempt(wall, stuck, reached, human);
    }

    /// <summary>Runs until a hand holds on the wall (the frame), or -1 if that does not happen by the last frame.</summary>
    private static long RunUntilHeldOn(LevelRun run, float[] wall, float reach, long lastFrame)
    {
        var area = AreaOf(wall);
        while (run.Outcome is null && run.Host.FrameNumber < lastFrame)
        {
            run.Step();
            if (!RigReady()) continue;
            var state = instance?.state;
            if (state == PlayerState.Hand1 && area.DistanceTo(LevelView.Hand1) <= reach) return run.Host.FrameNumber;
            if (state == PlayerState.Hand2 && area.DistanceTo(LevelView.Hand2) <= reach) return run.Host.FrameNumber;
        }
        return -1;
    }

    /// <summary>
    /// Where the free hand first turns back from going right, at least hold frames after the grab
    /// of the last wall, at least the step to the right of the holding hand and no lower than the
    /// rise below it.
    /// </summary>
    private static Vector2? FreeHandAfterGrab(Layout layout, int hold, WallShape shape)
    {
        var run = LevelRun.Start(layout.Level, new Autoplayer(), Trial.ComputerSeed, library: LibraryWithFinishAway(layout));
        long stuck = RunUntilHeldOn(run, layout.Walls[^1], layout.HookRadius, Trial.MaxFrames);
        if (stuck < 0) return null;
        bool hand1Holds = instance?.state == PlayerState.Hand1;
        // The next wall stands clear of the last one.
        float lastRight = layout.Walls[^1][0] + layout.Walls[^1][2] / 2;
        Vector2? last = null;
        bool wasRight = false;
        while (run.Outcome is null && run.Host.FrameNumber < stuck + 600)
        {
            run.Step();
            if (!RigReady() || instance?.state is not (PlayerState.Hand1 or PlayerState.Hand2)) return null;
            var holding = hand1Holds ? LevelView.Hand1 : LevelView.Hand2;
            var free = hand1Holds ? LevelView.Hand2 : LevelView.Hand1;
            // The parts turn with the hook, so their own speed is not their motion: compare frames.
            bool right = last is { } before && free.X > before.X;
            last = free;
            // The far end of the swing, where the hand stops going right and turns up: it moves
            // slowly across there, so a release a little early or late still finds the wall.
            if (run.Host.FrameNumber - stuck >= hold && !right && wasRight && free.X >= holding.X + shape.Step && free.X >= lastRight + 1 && free.Y >= holding.Y + shape.Rise) return free;
            wasRight = right;
        }
        return null;
    }

    /// <summary>The level with its finish floor out of reach, so the computer player holds on after the last wall.</summary>
    private static SceneLibrary LibraryWithFinishAway(Layout layout)
    {
        var away = layout with { Finish = [layout.Finish[0] + 1000, layout.Finish[1]], Span = [layout.Span[0], layout.Span[1] + 1100] };
        var library = GameContent.CreatePlayableLibrary();
        library.AddScene(Commands.SceneText(SceneBuilder.Level(away)), $"level{layout.Level} (extending)", inBuildList: false);
        return library;
    }

    private static bool RigReady() => LinkList.linkStaticList1.Count > 0 && LinkList2.linkStaticList2.Count > 0;

    private static Area AreaOf(float[] w) => new(new Vector2(w[0] - w[2] / 2, w[1] - w[3] / 2), new Vector2(w[0] + w[2] / 2, w[1] + w[3] / 2));

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
