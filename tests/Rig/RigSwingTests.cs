using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using Xunit.Abstractions;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

/// <summary>The rig under real physics in the fixture scene: it swings, flies and sticks.</summary>
public sealed class RigSwingTests(ITestOutputHelper output)
{
    // Given arms of a few lengths (a long rig would sweep into the fixture's wall, so the wall
    // stands farther off for it), three seconds of holding turn the head at least a quarter turn.
    [Theory]
    [InlineData(3, 7f)]
    [InlineData(4, 7f)]
    [InlineData(8, 30f)]
    public void HoldingTurnsTheRigAroundTheHoldingHandAndTheJointsHold(int balls, float wallX)
    {
        var run = Start(balls, scene: s => Object(s, "Wall")["position"] = new System.Text.Json.Nodes.JsonArray(wallX, -3, 0));
        run.Press();
        var hand = Arm1[^1];
        var held = hand.Transform.Position;
        var watch = new SwingWatch(hand, run.Head);

        // The build joins arm 2's first part to the part below it at the arm's spacing, which
        // pulls them together over the first frames.
        for (int f = 0; f < 180; f++)
        {
            run.Frames(1);
            watch.Sample(measureGap: f >= 15);
        }

        output.WriteLine($"{balls} elements: turned {watch.Turned:0.0} degrees, worst joint gap {watch.WorstGap:0.000}");
        Assert.True(watch.Turned >= 90, $"the head turned only {watch.Turned:0.0} degrees about the holding hand in 3 s");
        Assert.True(watch.WorstGap <= 0.1f, $"a joint opened by {watch.WorstGap:0.000}");
        Near(held, hand.Transform.Position, 1e-3f);
    }

    // Given arms of 160 elements (the game takes up to 200) held at the levels' turning speed,
    // with the wall out of reach: the hook turns the whole rig and gravity swings it back, so
    // the far end of an arm would move at the turn's speed times its length, hundreds of units
    // a second, faster than the physics keeps joints closed. Ten seconds on, no joint has
    // opened by the spacing of the arm's parts (left to that speed, they open by several).
    [Fact]
    public void ALongArmHeldAtTheLevelsTurningSpeedHoldsTogether()
    {
        var run = Start(160, rig: s => s["rotationSpeed"] = 90, scene: s => Object(s, "Wall")["position"] = new System.Text.Json.Nodes.JsonArray(5000, -3, 0));
        run.Press();
        float worst = 0;
        for (int f = 0; f < 600; f++)
        {
            run.Frames(1);
            if (f >= 15) worst = MathF.Max(worst, SwingWatch.JointGap());
        }

        output.WriteLine($"2 x 160 held for 10 s: worst joint gap {worst:0.000}");
        Assert.Equal(PlayerState.Hand1, run.State);
        Assert.True(worst <= 1f, $"a joint opened by {worst:0.000}");
    }

    [Fact]
    public void ReleasingLetsTheRigFlyAwayFromTheHandThatHeld()
    {
        var run = Start();
        run.Press();
        ReleaseWhenSwingingRight(run);
        var hand1 = Arm1[^1];
        var heldAt = hand1.Transform.Position;
        var headAt = run.Head.Transform.Position;

        run.Frames(30);

        output.WriteLine($"hand 1 {heldAt} -> {hand1.Transform.Position}, head {headAt} -> {run.Head.Transform.Position}");
        Assert.Equal(PlayerState.FallFromHand1, run.State);
        Assert.True(Vector3.Distance(heldAt, hand1.Transform.Position) > 1f, "hand 1 stayed where it held");
        Assert.True(run.Head.Transform.Position.X - headAt.X > 2f, "the rig did not fly on in the direction it swung");
        Assert.True(SwingWatch.JointGap() <= 0.2f, $"a joint opened by {SwingWatch.JointGap():0.000} in flight");
    }

    // Given a flight towards the wall with hand 2's permission withdrawn (as after leaving a
    // wall), the zone touching the wall grants it, the press sticks hand 2 there, and holding
    // on swings the rig about hand 2.
    [Fact]
    public void APressWithTheHookOnTheWallSticksTheOtherHandThereAndTheSwingGoesOn()
    {
        var run = Start();
        run.Press();
        ReleaseWhenSwingingRight(run);
        Hand2Hook.canSpawnHand2 = false;
        run.RunUntilOrFail(() => Hand2Hook.canSpawnHand2, 120, "hand 2's hook zone touching the wall");
        var wall = run.T.Find("Wall").Transform.Position;
        output.WriteLine($"hook 2 granted at {run.Hook2.Transform.Position}");

        run.Press();
        run.Frames(1);
        Assert.Equal(PlayerState.Hand2, run.State);
        var hand2 = Arm2[^1];
        Assert.True(Body(hand2).IsKinematic);
        var stuck = hand2.Transform.Position;
        Assert.True(MathF.Abs(stuck.X - wall.X) < 2f, $"hand 2 stuck at {stuck}, away from the wall at x {wall.X}");

        // The free hand is pulled onto its new joint point over the first frames after the stick.
        var watch = new SwingWatch(hand2, run.Head);
        for (int f = 0; f < 120; f++)
        {
            run.Frames(1);
            watch.Sample(measureGap: f >= 15);
        }
        output.WriteLine($"about hand 2: turned {watch.Turned:0.0} degrees, worst joint gap {watch.WorstGap:0.000}");
        Near(stuck, hand2.Transform.Position, 1e-3f);
        Assert.True(MathF.Abs(watch.Turned) >= 45, $"the head turned only {watch.Turned:0.0} degrees about hand 2");
        // Sticking in full flight stops the hand dead, so the joints take more than in a steady hold.
        Assert.True(watch.WorstGap <= 0.2f, $"a joint opened by {watch.WorstGap:0.000}");
    }

    /// <summary>Holds until the head sweeps up and to the right, towards the wall, then lets go.</summary>
    private static void ReleaseWhenSwingingRight(RigRun run)
    {
        var head = Body(run.Head);
        run.Frames(100);
        run.RunUntilOrFail(() => head.Velocity.X > 6 && head.Velocity.Y > 0 && run.Head.Transform.Position.Y < Arm1[^1].Transform.Position.Y, 300, "the head swinging up to the right");
        run.Release();
        run.Frames(1);
    }

    /// <summary>Follows the head's angle about a pivot frame by frame, and the widest joint gap.</summary>
    private sealed class SwingWatch(SceneObject pivot, SceneObject body)
    {
        private float last = Angle(pivot, body);

        public float Turned { get; private set; }

        public float WorstGap { get; private set; }

        public void Sample(bool measureGap = true)
        {
            float a = Angle(pivot, body);
            float d = a - last;
            if (d > 180) d -= 360;
            if (d < -180) d += 360;
            Turned += d;
            last = a;
            if (measureGap) WorstGap = MathF.Max(WorstGap, JointGap());
        }

        private static float Angle(SceneObject pivot, SceneObject body)
        {
            var d = body.Transform.Position - pivot.Transform.Position;
            return MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        }

        /// <summary>The largest distance between the two points of any joint in the arms.</summary>
        public static float JointGap()
        {
            float worst = 0;
            foreach (var o in Arm1.Concat(Arm2))
            {
                foreach (var j in o.GetComponents<Joint>())
                {
                    if (j.ConnectedBody is null) continue;
                    var a = o.Transform.TransformPoint(j.Anchor);
                    var b = j.ConnectedBody.Transform.TransformPoint(j.ConnectedAnchor);
                    worst = MathF.Max(worst, Vector3.Distance(a, b));
                }
            }
            return worst;
        }
    }
}
