using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Bench.Physics;

/// <summary>
/// Trigger detection after a step: 50 trigger zones (static pickups and kinematic zones) spread
/// along the swinging 2 × 10 rig, so that many of them touch a part at any time.
/// </summary>
public sealed class TriggerBenchmarks : IBenchmarkGroup
{
    public string Name => "triggers";

    public void Run(BenchResults results)
    {
        var game = SwingRig.NewGame();
        var rig = SwingRig.Build(game, 10);
        // The rig brings its two hook zones; 48 more make 50.
        for (int i = 0; i < 48; i++)
        {
            var o = game.CreateObject($"Zone {i}");
            o.Transform.Position = new Vector3((i % 6) - 2.5f, -(i / 6) * 3f, 0);
            if (i % 4 == 0)
            {
                var rb = o.AddComponent<RigidBody>();
                rb.IsKinematic = true;
            }
            var c = o.AddComponent<SphereCollider>();
            c.IsTrigger = true;
            c.Radius = 0.8f;
        }
        for (int i = 0; i < 100; i++) rig.Step();
        var physics = game.Physics;
        double us = Measure.MedianMicroseconds(warmup: 200, samples: 500, physics.DetectTriggers, rounds: 5);
        results.Add("trigger_us_50", us, "µs", "< 20");
        results.Add("trigger_pairs_50", physics.TriggerPairCount, "pairs");
    }
}
