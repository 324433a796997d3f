using System.Numerics;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Physics;

public sealed class JointTests
{
    public enum Setup
    {
        Fixed,
        CharacterAutoAnchor,
        CharacterAnchorOnConnectedCentre,
    }

    // Given a dynamic ball hanging by a joint from a kinematic ball, after 2 s under gravity
    // the joint's two points still coincide.
    [Theory]
    [InlineData(Setup.Fixed)]
    [InlineData(Setup.CharacterAutoAnchor)]
    [InlineData(Setup.CharacterAnchorOnConnectedCentre)]
    public void AJointKeepsItsTwoAnchorPointsTogetherUnderGravity(Setup setup)
    {
        var r = new PhysicsRig();
        var top = r.Ball("Top", new Vector3(0, 5, 0), kinematic: true);
        var hanging = r.Ball("Hanging", new Vector3(0.3f, 4, 0));
        Joint j = setup == Setup.Fixed ? hanging.SceneObject.AddComponent<FixedJoint>() : hanging.SceneObject.AddComponent<CharacterJoint>();
        j.Anchor = new Vector3(0, 1, 0);
        if (setup == Setup.CharacterAnchorOnConnectedCentre)
        {
            j.AutoConfigureConnectedAnchor = false;
            j.ConnectedAnchor = Vector3.Zero;
        }
        j.ConnectedBody = top;

        r.Steps(100);

        Assert.True(PhysicsRig.AnchorGap(j) < 0.05f, $"gap {PhysicsRig.AnchorGap(j)} at {hanging.Transform.Position}");
        Assert.True(float.IsFinite(hanging.Transform.Position.Y));
    }

    public enum Replacement
    {
        Straight,
        ThroughNull,
        OldBodyDestroyed,
    }

    // Given a ball hanging from a kinematic hook, its joint handed to a second hook within one
    // frame (straight, by way of null, or with the first hook destroyed in the same frame): it
    // hangs from the second hook, and follows it when it rises, while the first stays put.
    [Theory]
    [InlineData(Replacement.Straight)]
    [InlineData(Replacement.ThroughNull)]
    [InlineData(Replacement.OldBodyDestroyed)]
    public void AJointWhoseConnectedBodyIsReplacedInOneFrameHoldsToTheNewBody(Replacement how)
    {
        var r = new PhysicsRig();
        var first = r.Ball("First", new Vector3(0, 5, 0), kinematic: true);
        var second = r.Ball("Second", new Vector3(1, 5, 0), kinematic: true);
        var hanging = r.Ball("Hanging", new Vector3(0.5f, 4, 0));
        var j = hanging.SceneObject.AddComponent<FixedJoint>();
        j.Anchor = new Vector3(0, 1, 0);
        j.ConnectedBody = first;
        r.Steps(10);

        if (how == Replacement.ThroughNull) j.ConnectedBody = null;
        j.ConnectedBody = second;
        if (how == Replacement.OldBodyDestroyed) r.Game.Destroy(first.SceneObject);
        r.Steps(1);
        var offset = hanging.Transform.Position - second.Transform.Position;
        for (int i = 1; i <= 50; i++)
        {
            second.Transform.Position = new Vector3(1, 5 + i * 0.05f, 0);
            r.Steps(1);
        }

        Assert.Same(second, j.ConnectedBody);
        var drift = Vector3.Distance(hanging.Transform.Position - second.Transform.Position, offset);
        Assert.True(drift < 0.3f, $"the ball drifted {drift} from the second hook; it is at {hanging.Transform.Position}");
        Assert.True(hanging.Transform.Position.Y > 5f, $"the ball did not rise with the second hook: {hanging.Transform.Position}");
    }

    // Given two weightless balls overlapping by half their size and held by a ball-and-socket
    // joint between their centres, they push each other apart only when the joint lets its
    // bodies collide.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void JoinedBodiesCollideOnlyWhenTheJointAllowsIt(bool enableCollision)
    {
        var r = new PhysicsRig();
        var a = r.Ball("A", new Vector3(0, 0, 0));
        var b = r.Ball("B", new Vector3(0.5f, 0, 0));
        a.UseGravity = b.UseGravity = false;
        var j = b.SceneObject.AddComponent<CharacterJoint>();
        j.Anchor = new Vector3(-0.25f, 0, 0);
        j.EnableCollision = enableCollision;
        j.ConnectedBody = a;

        r.Steps(25);

        float apart = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        if (enableCollision) Assert.True(apart > 0.55f || a.AngularVelocity.Length() > 0.1f, $"centres {apart} apart");
        else Assert.InRange(apart, 0.49f, 0.51f);
    }

    // Given two balls hanging 1 below a point in the world, pulled 30 degrees aside and let go,
    // the one given an inertia tensor of (10, 10, 10) swings back far more slowly than the one
    // whose inertia comes from its collider.
    [Fact]
    public void AGivenInertiaTensorSlowsASwingingBody()
    {
        var r = new PhysicsRig();
        void Pendulum(string name, Vector3 inertia, float x)
        {
            var pivot = new Vector3(x, 5, 0);
            var start = pivot + Vector3.Transform(new Vector3(0, -1, 0), MathUtil.Euler(0, 0, 30));
            var rb = r.Ball(name, start);
            rb.Constraints = (RigidBodyConstraints)56;
            rb.InertiaTensor = inertia;
            rb.Transform.Rotation = MathUtil.Euler(0, 0, 30);
            var j = rb.SceneObject.AddComponent<CharacterJoint>();
            j.Anchor = new Vector3(0, 1, 0);
            j.Axis = Vector3.UnitZ;
            j.SwingAxis = Vector3.UnitX;
            j.LowTwistLimit = new SoftJointLimit { Limit = -170 };
            j.HighTwistLimit = new SoftJointLimit { Limit = 170 };
        }
        Pendulum("Light", Vector3.Zero, 0);
        Pendulum("Heavy", new Vector3(10, 10, 10), 10);
        r.Steps(25);

        float Angle(string name, float x)
        {
            var d = r.Game.Find(name)!.Transform.Position - new Vector3(x, 5, 0);
            return MathF.Atan2(d.X, -d.Y) * 180 / MathF.PI;
        }
        float light = Angle("Light", 0), heavy = Angle("Heavy", 10);
        Assert.True(light < heavy - 10, $"light swung to {light} degrees, heavy to {heavy}");
        Assert.True(heavy < 30, $"heavy did not swing at all ({heavy})");
    }
}
