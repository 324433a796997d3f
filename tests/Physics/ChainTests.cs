using System.Numerics;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Physics;

public sealed class ChainTests
{
    /// <summary>
    /// A kinematic, fully frozen hook at the origin with parts hanging one below the other as its
    /// children, each held by a character joint to the one above, all kept in the x-y plane.
    /// </summary>
    internal static (PhysicsRig Rig, RigidBody Hook, List<CharacterJoint> Joints, ChainPusher Pusher) HangingChain(int count)
    {
        var r = new PhysicsRig();
        var hook = r.Ball("Hook", Vector3.Zero, kinematic: true);
        hook.Constraints = RigidBodyConstraints.FreezeAll;
        var pusher = hook.SceneObject.AddComponent<ChainPusher>();
        var joints = new List<CharacterJoint>();
        var above = hook;
        for (int i = 0; i < count; i++)
        {
            var part = r.Ball($"Part{i}", new Vector3(0, -(i + 1), 0), parent: hook.Transform);
            part.Constraints = (RigidBodyConstraints)56;
            var j = part.SceneObject.AddComponent<CharacterJoint>();
            j.Anchor = new Vector3(0, 0.5f, 0);
            j.EnableCollision = true;
            j.ConnectedBody = above;
            joints.Add(j);
            pusher.parts.Add(part);
            above = part;
        }
        return (r, hook, joints, pusher);
    }

    // Given a chain of ten parts pushed sideways on every tick while its hook turns, for 60 s
    // every joint holds (largest gap under 0.05) and the chain swings up round its hook.
    [Fact]
    public void APushedChainStaysConnectedAndSwingsRoundItsHook()
    {
        var (r, hook, joints, pusher) = HangingChain(10);
        r.Steps(1);
        var tip = pusher.parts[^1].Transform;
        float worstGap = 0, turned = 0;
        float lastAngle = MathF.Atan2(tip.Position.Y, tip.Position.X);
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            r.Test.RunFrames(1);
            foreach (var j in joints) worstGap = MathF.Max(worstGap, PhysicsRig.AnchorGap(j));
            float a = MathF.Atan2(tip.Position.Y, tip.Position.X);
            float d = a - lastAngle;
            if (d > MathF.PI) d -= 2 * MathF.PI;
            if (d < -MathF.PI) d += 2 * MathF.PI;
            turned += d;
            lastAngle = a;
        }

        Assert.True(worstGap < 0.05f, $"largest anchor gap {worstGap}");
        Assert.True(MathF.Abs(turned) > MathF.PI / 3, $"the tip turned {turned} radians about the hook");
        Assert.Equal(Vector3.Zero, hook.Transform.Position);
        Assert.All(pusher.parts, p => Assert.Equal(hook.Transform, p.Transform.Parent));
        Assert.All(pusher.parts, p => Assert.True(MathF.Abs(p.Transform.Position.Z) < 1e-4f));
    }
}
