using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Swingcup.Bench.Frames;
using Swingcup.Bench.Physics;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Physics;

public sealed class FloorCopyTests
{
    // A 2 x 10 rig swung round its hook until its joints are well away from the pose they were
    // built in: the bench's raw copy of its world takes each twist and swing limit's rest from
    // the game's joint, so every copied limit reads the angle its source reads.
    [Fact]
    public void ACopiedRigRestsItsLimitsWhereTheGamesJointsRest()
    {
        var host = BenchScenes.Start(10, 0);
        Assert.NotNull(host);
        host.Script([new InputEvent(RigFrameBenchmarks.SettleFrames, true)]);
        host.RunFrames(RigFrameBenchmarks.WarmupFrames);

        float bent = 0;
        foreach (var b in host.Game.Physics.Jitter.RigidBodies)
        {
            foreach (var k in b.Constraints)
            {
                if (k is TwistAngle t) bent = MathF.Max(bent, MathF.Abs((float)t.Angle.Radian));
            }
        }
        Assert.True(bent > 0.1f, $"the rig's twists stay within {bent} rad of their rest: nothing to tell a copy by");

        var drive = new FaithfulFloor.Drive(JVector.Zero, 21f, JVector.Zero, 20f, "Head");
        var floor = new FaithfulFloor(host.Game, "Hand1Hook", "Hand2Hook", "SwingHand", 0, drive);
        Assert.Equal(0, floor.UnknownConstraints);
        Assert.True(floor.OffRestRadians < 1e-5f, $"a copied limit reads {floor.OffRestRadians} rad away from its source");
    }

    // A floor that follows the game starts each of its frames from the state the game's bodies
    // stood in before the same frame, the hook's turns they still owe included, so after one
    // frame each side's rig stands where the other's does (all that differs is the solver's warm
    // start, which cannot be copied), and the arms touch themselves as often in both.
    [Fact]
    public void AFloorThatFollowsTheGameSwingsWhereTheGameSwings()
    {
        var host = BenchScenes.Start(40, 0);
        Assert.NotNull(host);
        host.Script([new InputEvent(RigFrameBenchmarks.SettleFrames, true)]);
        host.RunFrames(RigFrameBenchmarks.WarmupFrames - 1);
        var before = FaithfulFloor.Poses(host.Game);
        host.Step();
        var floor = FloorBenchmarks.Floor(host.Game, before);
        const int frames = 120;
        floor.KeepTrail(1);
        Assert.True(floor.FollowsGame);
        float dt = HeadlessHost.FrameSeconds, drift = 0;
        for (int i = 0; i < frames; i++)
        {
            floor.Record(0, host.Game, dt);
            host.Step();
            floor.Restore(0, dt);
            floor.Frame(dt);
            drift = MathF.Max(drift, floor.DriftFrom(host.Game, dt));
        }
        Assert.True(drift < 0.1f, $"after one frame from the game's state the floor's rig stands {drift} units from the game's");
    }
}
