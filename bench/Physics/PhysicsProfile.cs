/*
 * Swings a rig of 10, then 40 parts per arm, with each step split into five phases run in order.
 * The local function Phase adds each one's ticks and bytes to arrays indexed by phase number,
 * which must match the order of the printed names. Means per step are printed, then Jitter2's own
 * figures as the last step left them.
 */
using System.Diagnostics;
using Swingcup.Engine;

namespace Swingcup.Bench.Physics;

/// <summary>
/// Where a physics step of the benchmark rig spends its time and allocations: the rig's tick,
/// our preparation (structure, transforms in, joints, pushes), Jitter2's own step (with its
/// stage timings), the write-back of poses and trigger detection. Run with --profile.
/// </summary>
public static class PhysicsProfile
{
    public static void Run()
    {
        foreach (var n in new[] { 10, 40 })
        {
            var rig = SwingRig.Build(SwingRig.NewGame(), n);
            var w = rig.Game.Physics;
            // Whole steps first, so that start-up work and the rig's first swing stay out of the
            // sums.
            for (int i = 0; i < 1000; i++) rig.Step();
            const int steps = 2000;
            var time = new long[5];
            var bytes = new long[5];
            for (int i = 0; i < steps; i++)
            {
                Phase(0, rig.Driver.PhysicsTick);
                Phase(1, w.PrepareStep);
                // Single-threaded, because the byte counter in Phase sees only the calling thread.
                Phase(2, () => w.Jitter.Step(PhysicsWorld.StepLength, multiThread: false));
                Phase(3, w.WriteBack);
                Phase(4, w.DetectTriggers);
            }
            string[] names = ["rig tick", "prepare", "jitter step", "write back", "triggers"];
            Console.WriteLine($"2 x {n} rig, mean over {steps} steps:");
            for (int k = 0; k < 5; k++)
            {
                // Ticks to mean microseconds: at 10,000,000 ticks a second, 2,000,000 ticks over
                // 2000 steps give 100 µs.
                Console.WriteLine($"  {names[k],-12} {time[k] * 1e6 / Stopwatch.Frequency / steps,8:0.0} µs {bytes[k] / (double)steps,8:0.00} B");
            }
            var timings = w.Jitter.DebugTimings;
            Console.Write("  jitter stages (last step, µs):");
            for (int k = 0; k < timings.Length; k++) Console.Write($" {(Jitter2.World.Timings)k}={timings[k] * 1000:0.0}");
            var raw = w.Jitter.RawData;
            Console.WriteLine($"\n  contacts {raw.ActiveContacts.Length}, constraints {raw.ActiveConstraints.Length} + {raw.ActiveSmallConstraints.Length} small, bodies {raw.ActiveRigidBodies.Length}");

            void Phase(int k, Action a)
            {
                // The delegate already exists here, so creating it is not counted; the clock is
                // read inside the byte readings, which keeps their cost out of the time.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                a();
                time[k] += Stopwatch.GetTimestamp() - t0;
                bytes[k] += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        }
    }
}
