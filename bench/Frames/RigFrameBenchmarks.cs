using System.Diagnostics;
using Swingcup.Bench.Physics;
using Swingcup.Engine;
using Swingcup.Game;

namespace Swingcup.Bench.Frames;

/// <summary>
/// Whole frames of Level 1 with its rig swinging, at 2 × 10, 2 × 40 and 2 × 160 elements, and
/// with a 2 × 10 rig among 20 spinning props. The button goes down once the rig has settled and
/// stays down, so the rig swings round hand 1's hook for every timed frame (a sample in which
/// the rig stopped swinging is not reported). How far the rig's joints come apart while it
/// swings is reported beside each, and how a frame grows with the rig: 16 times the parts
/// should cost at most 20 times the frame.
/// </summary>
public static class RigFrameBenchmarks
{
    public const int SettleFrames = 20;
    public const int WarmupFrames = 100;
    public const int TimedFrames = 900;

    public static IEnumerable<Figure> Run()
    {
        // The floor under every frame: a game with nothing in it still steps its physics world,
        // and each step walks the whole pair table of the physics library.
        yield return new Figure("frame_us_empty", EmptyFrame(), "µs");
        var rig10 = Sample(10, 0);
        var rig40 = Sample(40, 0);
        var rig160 = Sample(160, 0);
        yield return new Figure("frame_us_rig10", rig10?.Median, "µs");
        yield return new Figure("frame_us_rig40", rig40?.Median, "µs", "<= 1000");
        yield return new Figure("frame_us_rig160", rig160?.Median, "µs");
        yield return new Figure("frame_rig160_over_rig10", rig160 is null || rig10 is null ? null : rig160.Median / rig10.Median, "x", "<= 20");
        yield return new Figure("rig40_bodies", rig40?.Bodies, "bodies");
        yield return new Figure("rig160_bodies", rig160?.Bodies, "bodies");
        yield return new Figure("frame_alloc_bytes_rig160", rig160?.AllocMean, "B");
        yield return new Figure("frame_rig_joint_gap_rig10", rig10?.JointGap, "units");
        yield return new Figure("frame_rig_joint_gap_rig40", rig40?.JointGap, "units");
        yield return new Figure("frame_rig_joint_gap_rig160", rig160?.JointGap, "units");
        // A 2 × 10 rig without props above, to tell what the props cost.
        var props = Sample(10, 20);
        yield return new Figure("frame_us_props20", props?.Median, "µs");
        yield return new Figure("frame_alloc_bytes_props20", props?.AllocMean, "B");
        yield return new Figure("props20_routines", props?.Routines, "routines");
    }

    /// <summary>Median frame time, mean allocation per frame, what was running (simulated bodies, timed routines) and the widest joint gap seen.</summary>
    public sealed record FrameSample(double Median, double AllocMean, int Bodies, int Routines, float JointGap);

    /// <summary>Median frame of a game without any object.</summary>
    public static double EmptyFrame()
    {
        var log = new GameLog();
        var host = new HeadlessHost(new Engine.Game(new GameOptions { Seed = 1, Log = log, Prefs = new PreferenceStore(null, log), Library = new SceneLibrary() }));
        host.RunFrames(WarmupFrames);
        var times = new double[TimedFrames];
        for (int i = 0; i < TimedFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return times[TimedFrames / 2];
    }

    /// <summary>The frames of a swinging rig; null when the level has no rig or the rig did not swing through every timed frame.</summary>
    public static FrameSample? Sample(int perArm, int props)
    {
        var host = BenchScenes.Start(perArm, props);
        if (host is null) return null;
        host.Script([new InputEvent(SettleFrames, true)]);
        host.RunFrames(WarmupFrames);
        var times = new double[TimedFrames];
        bool swinging = true;
        float gap = 0;
        long allocated = 0;
        for (int i = 0; i < TimedFrames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            // Looked at between timed frames, never inside one.
            swinging &= HandSwingChange.instance?.state == HandSwingChange.PlayerState.Hand1 && !HandSpawn.turnOffTrigger && !HandSpawn.turnOffTriggerWin;
            if (i % 30 == 0) gap = MathF.Max(gap, SwingRig.JointGap(host.Game));
        }
        if (!swinging)
        {
            Console.Error.WriteLine($"the 2 x {perArm} rig stopped swinging while its frames were timed; not reported");
            return null;
        }
        Array.Sort(times);
        return new FrameSample(times[TimedFrames / 2], allocated / (double)TimedFrames, host.Game.Physics.BodyCount, host.Game.Routines.Count, gap);
    }
}
