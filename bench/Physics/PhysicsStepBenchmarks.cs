using Swingcup.Engine;

namespace Swingcup.Bench.Physics;

/// <summary>
/// The cost of one physics step (bodies and transforms synchronised, Jitter2's step, poses
/// written back, triggers) with a swinging rig of 2 × N parts, and its allocation.
/// </summary>
public sealed class PhysicsStepBenchmarks : IBenchmarkGroup
{
    public string Name => "physics";

    public void Run(BenchResults results)
    {
        foreach (var n in new[] { 10, 20, 40, 80 })
        {
            var rig = SwingRig.Build(SwingRig.NewGame(), n);
            // The rig's own physics tick (its pushes) is game code; only the step is timed.
            var physics = rig.Game.Physics;
            double us = Measure.MedianMicroseconds(warmup: 300, samples: 400, () => physics.Step(PhysicsWorld.StepLength), rounds: 5, untimedBefore: rig.Driver.PhysicsTick);
            string target = n switch { 10 => "<= 100", 40 => "<= 300", _ => "" };
            results.Add($"step_us_rig{n}", us, "µs", target);
            if (n == 40)
            {
                results.Add("step_alloc_bytes_rig40", Measure.AllocatedBytesPerCall(warmup: 2000, calls: 2000, rig.Step), "B", "0");
            }
        }
    }
}
