using Swingcup.Engine;

namespace Swingcup.Bench.Physics;

/// <summary>
/// The cost of one physics step (bodies and transforms synchronised, Jitter2's step, poses
/// written back, triggers) with a swinging rig of 2 × N parts, and its allocation (a whole frame
/// against its raw Jitter2 floor is the floor group's). The rigs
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
            results.Add($"step_us_rig{n}", Measure.MedianMicroseconds(Warmup, Samples, GameStep, Rounds, rig.Driver.PhysicsTick), "µs", target);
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
}
