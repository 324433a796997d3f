using Swingcup.Engine;

namespace Swingcup.Bench.Physics;

/// <summary>
/// The cost of one physics step (bodies and transforms synchronised, Jitter2's step, poses
/// written back, triggers) with a swinging rig of 2 × N parts, and its allocation. The 2 × 10
/// step is timed against its floor, the same rig built straight on Jitter2 with the same
/// settings, in alternating rounds so that both see the same load on a shared machine. The rigs
/// must hold together while they swing: the widest gap between the two anchor points of any
/// joint over all of them is reported.
/// </summary>
public sealed class PhysicsStepBenchmarks : IBenchmarkGroup
{
    private const int Warmup = 300;
    private const int Samples = 400;
    private const int Rounds = 5;

    public string Name => "physics";

    public void Run(BenchResults results)
    {
        float widestGap = 0;
        foreach (var n in new[] { 10, 20, 40, 80 })
        {
            var rig = SwingRig.Build(SwingRig.NewGame(), n);
            // The rig's own physics tick (its pushes) is game code; only the step is timed.
            var physics = rig.Game.Physics;
            void GameStep() => physics.Step(PhysicsWorld.StepLength);
            string target = n switch { 10 => "<= 100", 40 => "<= 300", _ => "" };
            if (n == 10)
            {
                var raw = RawSwingRig.Build(n);
                var (game, floor) = Alternate(GameStep, rig.Driver.PhysicsTick, raw.Step, raw.PhysicsTick);
                results.Add("step_us_rig10", game, "µs", target);
                results.Add("floor_step_us_rig10", floor, "µs");
                results.Add("step_over_floor_rig10", game / floor, "x", "<= 1.1");
            }
            else
            {
                results.Add($"step_us_rig{n}", Measure.MedianMicroseconds(Warmup, Samples, GameStep, Rounds, rig.Driver.PhysicsTick), "µs", target);
            }
            if (n == 40)
            {
                results.Add("step_alloc_bytes_rig40", Measure.AllocatedBytesPerCall(warmup: 2000, calls: 2000, rig.Step), "B", "0");
            }
            for (int i = 0; i < 200; i++)
            {
                rig.Step();
                widestGap = MathF.Max(widestGap, rig.MaxJointGap());
            }
        }
        results.Add("step_rig_joint_gap_max", widestGap, "units", "< 0.1");
    }

    /// <summary>Lowest round medians of two steps timed in alternating rounds (each with its untimed tick).</summary>
    private static (double A, double B) Alternate(Action a, Action tickA, Action b, Action tickB)
    {
        for (int i = 0; i < Warmup; i++)
        {
            tickA();
            a();
            tickB();
            b();
        }
        double bestA = double.MaxValue, bestB = double.MaxValue;
        for (int r = 0; r < Rounds * 2; r++)
        {
            bestA = Math.Min(bestA, Measure.MedianMicroseconds(0, Samples, a, 1, tickA));
            bestB = Math.Min(bestB, Measure.MedianMicroseconds(0, Samples, b, 1, tickB));
        }
        return (bestA, bestB);
    }
}
