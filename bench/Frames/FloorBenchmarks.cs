using System.Diagnostics;
using Swingcup.Bench.Physics;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

namespace Swingcup.Bench.Frames;

/// <summary>
/// A whole game frame against its physics floor, in the same process: the game's live Jitter2
/// world is copied onto a raw Jitter2 world (<see cref="FaithfulFloor"/>) once the rig swings,
/// then game frames and floor frames are timed in alternating blocks, the same number of each,
/// and the ratio of their medians is reported. On the levels the computer plays the game on
/// from where the copy was taken; the rigs are the <see cref="RigFrameBenchmarks"/> ones, held
/// round hand 1's hook. The computer's choice of press for each frame is made before that
/// frame's clock starts: it stands in for a person's hand, which costs the game nothing.
/// </summary>
public static class FloorBenchmarks
{
    private const int Blocks = 10;
    private const int BlockFrames = 60;
    private const int CopyAfterFrames = Autoplayer.SettleFrames + 40;

    public static IEnumerable<Figure> Run()
    {
        var library = GameContent.CreateLibrary();
        for (int level = 1; level <= KeepVariables.LevelSceneCount; level++)
        {
            var m = library.Has(KeepVariables.SceneNameFor(level)) ? Level(level) : null;
            yield return new Figure($"frame_over_floor_level{level}", m?.Ratio, "x", "<= 1.15");
            yield return new Figure($"floor_frame_us_level{level}", m?.FloorMicroseconds, "µs");
        }
        foreach (var n in new[] { 10, 40, 160 })
        {
            var m = Rig(n);
            yield return new Figure($"frame_over_floor_rig{n}", m?.Ratio, "x", "<= 1.15");
            yield return new Figure($"floor_frame_us_rig{n}", m?.FloorMicroseconds, "µs");
        }
    }

    /// <summary>The game's median frame over the floor's, and the floor's median frame.</summary>
    public readonly record struct Measure(double Ratio, double FloorMicroseconds);

    /// <summary>Level frames of the computer's play against the floor copied from them; null if the run ended before the copy.</summary>
    public static Measure? Level(int level) => Level(level, Compare);

    private static Measure? Level(int level, Func<Engine.Game, Action?, Action, FaithfulFloor, Measure> compare)
    {
        var player = new DecidedAhead(new Autoplayer());
        var run = LevelRun.Start(level, player);
        for (int i = 0; i < CopyAfterFrames - 1 && run.Outcome is null; i++) Step();
        if (run.Outcome is not null) return null;
        var before = FaithfulFloor.Poses(run.Game);
        Step();
        if (run.Outcome is not null) return null;
        var floor = Floor(run.Game, before);
        return compare(run.Game, () =>
        {
            // A run that ends goes on with a fresh one, as a player retries.
            if (run.Outcome is not null || run.Host.FrameNumber >= LevelRun.DefaultMaxFrames)
            {
                player = new DecidedAhead(new Autoplayer());
                run = LevelRun.Start(level, player);
            }
            player.Prepare(run.Game, run.Host.FrameNumber);
        }, () => run.Step(), floor);

        void Step()
        {
            player.Prepare(run.Game, run.Host.FrameNumber);
            run.Step();
        }
    }

    /// <summary>A player whose choice for the next frame is made when asked for ahead, outside the timed frame.</summary>
    private sealed class DecidedAhead(IButtonPlayer inner) : IButtonPlayer
    {
        private (bool Down, bool Up) next;
        private long frame = -1;

        public void Prepare(Engine.Game game, long frameNumber)
        {
            next = inner.Decide(game, frameNumber);
            frame = frameNumber;
        }

        public (bool Down, bool Up) Decide(Engine.Game game, long frameNumber) =>
            frameNumber == frame ? next : throw new InvalidOperationException($"frame {frameNumber} was not decided ahead (last {frame})");
    }

    /// <summary>Frames of a swinging bench rig against its floor; null when Level 1 has no rig.</summary>
    public static Measure? Rig(int perArm) => Rig(perArm, Compare);

    private static Measure? Rig(int perArm, Func<Engine.Game, Action?, Action, FaithfulFloor, Measure> compare)
    {
        var host = BenchScenes.Start(perArm, 0);
        if (host is null) return null;
        host.Script([new InputEvent(RigFrameBenchmarks.SettleFrames, true)]);
        host.RunFrames(RigFrameBenchmarks.WarmupFrames - 1);
        var before = FaithfulFloor.Poses(host.Game);
        host.Step();
        var floor = Floor(host.Game, before);
        // A long rig's swing, left to itself, soon parts from the game's (the copy's solver
        // starts cold: Jitter2 has no way to set a constraint's warm start), and with it the
        // contacts between the arms' own parts, so the floor follows the game frame by frame.
        floor.KeepTrail(BlockFrames);
        return compare(host.Game, null, host.Step, floor);
    }

    /// <summary>The floor of a game whose hand 1 holds, its hook turning as the rig's own setting says.</summary>
    public static FaithfulFloor Floor(Engine.Game game, Dictionary<Jitter2.Dynamics.RigidBody, (Jitter2.LinearMath.JVector, Jitter2.LinearMath.JQuaternion)> before)
    {
        var spawn = game.FindAll<HandSpawn>().FirstOrDefault();
        // Hand 1's pushes: half a unit a second along the rig's right for each part, 1.7 along
        // its up for the head (the hold's own amounts), under the rig's current limits.
        var right = spawn?.Transform.Right ?? System.Numerics.Vector3.UnitX;
        var up = spawn?.Transform.Up ?? System.Numerics.Vector3.UnitY;
        var drive = new FaithfulFloor.Drive(
            new Jitter2.LinearMath.JVector(right.X, right.Y, right.Z) * 0.5f, spawn?.limitVelocityBola ?? 21f,
            new Jitter2.LinearMath.JVector(up.X, up.Y, up.Z) * 1.7f, spawn?.limitVelocityKepala ?? 20f, "Head");
        return new FaithfulFloor(game, "Hand1Hook", "Hand2Hook", "SwingHand", spawn?.rotationSpeed ?? 0, drive, before);
    }

    /// <summary>
    /// For a profiler: the comparison on a level ("level4") or a bench rig ("rig160") made again
    /// and again in one process, each from a fresh run ("both"; prints each ratio and their
    /// median), or one side of it alone ("game" or "floor") for the given number of frames after
    /// the same copy (prints the median frame).
    /// </summary>
    public static void Profile(string what, string side, int count)
    {
        Measure? Run(Func<Engine.Game, Action?, Action, FaithfulFloor, Measure> compare) =>
            what.StartsWith("level", StringComparison.Ordinal) && int.TryParse(what.AsSpan(5), out int level) ? Level(level, compare)
            : what.StartsWith("rig", StringComparison.Ordinal) && int.TryParse(what.AsSpan(3), out int n) ? Rig(n, compare)
            : throw new ArgumentException($"--floor-profile: '{what}' is neither levelN nor rigN");
        if (side == "both")
        {
            var ratios = new List<double>();
            for (int i = 0; i < count; i++)
            {
                var r = Run(Compare);
                if (r is null) break;
                ratios.Add(r.Value.Ratio);
                Console.WriteLine($"{what} run {i + 1}: {r.Value.Ratio:0.000} x, floor {r.Value.FloorMicroseconds:0.0} µs");
            }
            ratios.Sort();
            if (ratios.Count > 0) Console.WriteLine($"{what}: median {LevelFrameBenchmarks.Percentile(ratios, 0.5):0.000} x over {ratios.Count} runs");
            return;
        }
        bool game = side switch
        {
            "game" => true,
            "floor" => false,
            _ => throw new ArgumentException($"--floor-profile: side '{side}' is none of both, game, floor"),
        };
        Measure One(Engine.Game g, Action? beforeFrame, Action gameFrame, FaithfulFloor floor)
        {
            float dt = HeadlessHost.FrameSeconds;
            var times = new List<double>(count);
            for (int i = 0; i < count; i++)
            {
                if (game || floor.FollowsGame) beforeFrame?.Invoke();
                if (!game && floor.FollowsGame)
                {
                    // A floor that follows needs the game's frames run beside it (in a profile, tell them apart by their code).
                    floor.Record(0, g, dt);
                    gameFrame();
                    floor.Restore(0, dt);
                }
                long t0 = Stopwatch.GetTimestamp();
                if (game) gameFrame();
                else floor.Frame(dt);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            times.Sort();
            return new Measure(0, LevelFrameBenchmarks.Percentile(times, 0.5));
        }
        var m = Run(One);
        Console.WriteLine($"{what} {side}: median frame {m?.FloorMicroseconds:0.0} µs over {count} frames");
    }

    /// <param name="beforeFrame">What comes before a game frame's clock starts (the player's choice), if anything.</param>
    /// <remarks>
    /// A floor that follows the game is put, before each of its frames, in the state the game
    /// stood in before the game's frame of the same place in the block, so both sides time the
    /// same frames from the same states; recording and restoring are outside the clocks. After
    /// every timed frame, on both sides, the contacts of its world are counted (untimed).
    /// </remarks>
    private static Measure Compare(Engine.Game g, Action? beforeFrame, Action gameFrame, FaithfulFloor floor)
    {
        Console.Error.WriteLine($"floor copy (bodies, constraints, contacts): game {FaithfulFloor.Census(g.Physics.Jitter)} floor {floor.Census()} unknown {floor.UnknownConstraints}, limit angles off by {floor.OffRestRadians:G3} rad, bodies moved by the level {floor.Movers}");
        float dt = HeadlessHost.FrameSeconds;
        bool follow = floor.FollowsGame;
        for (int i = 0; i < BlockFrames; i++)
        {
            beforeFrame?.Invoke();
            if (follow) floor.Record(0, g, dt);
            gameFrame();
            if (follow) floor.Restore(0, dt);
            floor.Frame(dt);
        }
        var game = new List<double>(Blocks * BlockFrames);
        var raw = new List<double>(Blocks * BlockFrames);
        long gameContacts = 0, floorContacts = 0;
        float drift = 0;
        for (int b = 0; b < Blocks; b++)
        {
            for (int i = 0; i < BlockFrames; i++)
            {
                beforeFrame?.Invoke();
                if (follow) floor.Record(i, g, dt);
                long t0 = Stopwatch.GetTimestamp();
                gameFrame();
                game.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                gameContacts += FaithfulFloor.Census(g.Physics.Jitter).Contacts;
            }
            for (int i = 0; i < BlockFrames; i++)
            {
                if (follow) floor.Restore(i, dt);
                long t0 = Stopwatch.GetTimestamp();
                floor.Frame(dt);
                raw.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                floorContacts += floor.Census().Contacts;
            }
            // Both sides now stand after the block's last frame, the floor's made from the game's state before it.
            if (follow) drift = MathF.Max(drift, floor.DriftFrom(g, dt));
        }
        int frames = Blocks * BlockFrames;
        Console.Error.WriteLine($"after the timed frames: game {FaithfulFloor.Census(g.Physics.Jitter)} floor {floor.Census()}, contacts a frame: game {(double)gameContacts / frames:0.00} floor {(double)floorContacts / frames:0.00}" +
            (follow ? $", floor follows the game (one frame from the game's state apart by at most {drift:G3} units)" : ", floor swings on its own") +
            $", floor trigger pairs (began, stayed, ended) {floor.TriggerEvents}");
        game.Sort();
        raw.Sort();
        double floorMedian = LevelFrameBenchmarks.Percentile(raw, 0.5);
        return new Measure(LevelFrameBenchmarks.Percentile(game, 0.5) / floorMedian, floorMedian);
    }
}
