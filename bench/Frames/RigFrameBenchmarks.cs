using System.Diagnostics;
using Swingcup.Engine;

namespace Swingcup.Bench.Frames;

/// <summary>
/// Whole frames of Level 1 with a long rig swinging (2 × 40 elements), and with a 2 × 10 rig
/// among 20 spinning props. The button goes down once the rig has settled and stays down, so
/// the rig swings round hand 1's hook for every timed frame.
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
        var long40 = Sample(40, 0);
        yield return new Figure("frame_us_rig40", long40?.Median, "µs", "<= 1000");
        yield return new Figure("rig40_bodies", long40?.Bodies, "bodies");
        // The same level and a 2 × 10 rig without props, to tell what the props cost.
        yield return new Figure("frame_us_rig10", Sample(10, 0)?.Median, "µs");
        var props = Sample(10, 20);
        yield return new Figure("frame_us_props20", props?.Median, "µs");
        yield return new Figure("frame_alloc_bytes_props20", props?.AllocMean, "B");
        yield return new Figure("props20_routines", props?.Routines, "routines");
    }

    /// <summary>Median frame time, mean allocation per frame, and what was running: simulated bodies and timed routines.</summary>
    public sealed record FrameSample(double Median, double AllocMean, int Bodies, int Routines);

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

    public static FrameSample? Sample(int perArm, int props)
    {
        var host = BenchScenes.Start(perArm, props);
        if (host is null) return null;
        host.Script([new InputEvent(SettleFrames, true)]);
        host.RunFrames(WarmupFrames);
        var times = new double[TimedFrames];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < TimedFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)TimedFrames;
        Array.Sort(times);
        return new FrameSample(times[TimedFrames / 2], alloc, host.Game.Physics.BodyCount, host.Game.Routines.Count);
    }
}
