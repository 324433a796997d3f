using System.Numerics;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Physics;

public sealed class BodyTests
{
    // Given a free ball and one with gravity off, after 1 s only the first has fallen, by about g/2.
    [Fact]
    public void GravityPullsOnlyBodiesThatUseIt()
    {
        var r = new PhysicsRig();
        var falling = r.Ball("Falling", new Vector3(0, 10, 0));
        var floating = r.Ball("Floating", new Vector3(5, 10, 0));
        floating.UseGravity = false;

        r.Steps(50);

        Assert.InRange(falling.Transform.Position.Y, 10 - 5.2f, 10 - 4.6f);
        Assert.InRange(falling.Velocity.Y, -10.0f, -9.6f);
        Assert.Equal(10f, floating.Transform.Position.Y, 4);
    }

    public static TheoryData<RigidBodyConstraints> SingleBits => new()
    {
        RigidBodyConstraints.FreezePositionX,
        RigidBodyConstraints.FreezePositionY,
        RigidBodyConstraints.FreezePositionZ,
        RigidBodyConstraints.FreezeRotationX,
        RigidBodyConstraints.FreezeRotationY,
        RigidBodyConstraints.FreezeRotationZ,
    };

    // Given a weightless ball sent off moving and spinning along all three axes, one frozen
    // bit stops exactly its own axis and leaves the other five free.
    [Theory]
    [MemberData(nameof(SingleBits))]
    public void EachConstraintBitFreezesExactlyItsAxis(RigidBodyConstraints bit)
    {
        var r = new PhysicsRig();
        var rb = r.Ball("Ball", new Vector3(1, 2, 3));
        rb.UseGravity = false;
        rb.AngularDamping = 0;
        rb.Constraints = bit;
        rb.Velocity = new Vector3(1, 2, 3);
        rb.AngularVelocity = new Vector3(1, 2, 3);

        r.Steps(10);

        var moved = rb.Transform.Position - new Vector3(1, 2, 3);
        var spin = rb.AngularVelocity;
        bool[] frozen = [.. Enumerable.Range(0, 6).Select(i => ((int)bit & (2 << i)) != 0)];
        float[] motion = [moved.X, moved.Y, moved.Z, spin.X, spin.Y, spin.Z];
        for (int i = 0; i < 6; i++)
        {
            if (frozen[i]) Assert.True(MathF.Abs(motion[i]) < 1e-4f, $"axis {i} should be frozen, moved {motion[i]}");
            else Assert.True(MathF.Abs(motion[i]) > 0.1f, $"axis {i} should be free, moved {motion[i]}");
        }
    }

    // Given the plane set (56), a ball under gravity pushed along every axis keeps z and turns
    // only about z; with everything frozen (126) it does not move at all.
    [Theory]
    [InlineData(56, true)]
    [InlineData(126, false)]
    public void ThePlaneAndFullFreezeSets(int flags, bool movesInPlane)
    {
        var r = new PhysicsRig();
        var rb = r.Ball("Ball", new Vector3(0, 5, 2));
        rb.Constraints = (RigidBodyConstraints)flags;
        rb.Velocity = new Vector3(1, 1, 1);
        rb.AngularVelocity = new Vector3(1, 1, 1);

        r.Steps(25);

        var p = rb.Transform.Position;
        Assert.Equal(2f, p.Z, 4);
        var axisOfTurn = Vector3.Transform(Vector3.UnitZ, rb.Transform.Rotation);
        Assert.True(Vector3.Distance(axisOfTurn, Vector3.UnitZ) < 1e-3f, $"z axis tilted to {axisOfTurn}");
        if (movesInPlane)
        {
            Assert.True(p.X > 0.3f && p.Y < 4.5f, $"ball at {p}");
            Assert.True(MathF.Abs(rb.AngularVelocity.Z) > 0.5f);
        }
        else
        {
            Assert.Equal(new Vector3(0, 5, 2), p);
            Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
        }
    }

    // Given a ball turned a quarter about z, a queued push of (2, 0, 0) in its own axes is not
    // seen before the step, and afterwards moves it 2 units per second along world y, whatever its mass.
    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    public void APushIsAppliedByTheNextStepInTheBodysAxesWhateverItsMass(float mass)
    {
        var r = new PhysicsRig();
        var rb = r.Ball("Ball", Vector3.Zero, mass);
        rb.UseGravity = false;
        rb.LinearDamping = 0;
        rb.Transform.Rotation = MathUtil.Euler(0, 0, 90);
        r.Steps(1);

        rb.AddRelativeVelocityChange(new Vector3(2, 0, 0));
        Assert.Equal(Vector3.Zero, rb.Velocity);
        r.Steps(1);

        Assert.True(Vector3.Distance(rb.Velocity, new Vector3(0, 2, 0)) < 1e-4f, $"velocity {rb.Velocity}");
        Assert.Equal(Vector3.Zero, rb.QueuedVelocityChange);
    }

    // Given a kinematic ball, velocity writes and pushes have no effect on it; made dynamic it
    // starts at rest and falls; made kinematic again it stops.
    [Fact]
    public void AKinematicBodyIgnoresVelocityAndStopsWhenItBecomesKinematic()
    {
        var r = new PhysicsRig();
        var rb = r.Ball("Ball", new Vector3(0, 5, 0), kinematic: true);
        rb.Velocity = new Vector3(3, 0, 0);
        rb.AddRelativeVelocityChange(new Vector3(3, 0, 0));
        r.Steps(5);
        Assert.Equal(new Vector3(0, 5, 0), rb.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        r.Steps(5);
        Assert.True(rb.Velocity.Y < -0.5f && rb.Velocity.X == 0f, $"velocity {rb.Velocity}");

        rb.IsKinematic = true;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var stopped = rb.Transform.Position;
        r.Steps(5);
        Assert.Equal(stopped, rb.Transform.Position);
    }

    // Given a ball with its collider scaled through its parent, shrinking the parent shrinks
    // the collider: a ball resting on the floor sinks as the holder's scale drops.
    [Fact]
    public void ShrinkingAnObjectShrinksItsCollider()
    {
        var r = new PhysicsRig();
        var floor = r.Object("Floor", Vector3.Zero);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var holder = r.Object("Holder", new Vector3(0, 1.5f, 0));
        var ball = r.Ball("Ball", new Vector3(0, 1.5f, 0), parent: holder.Transform);
        r.Steps(30);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);

        holder.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        r.Steps(30);

        Assert.InRange(ball.Transform.Position.Y, 0.7f, 0.8f);
        Assert.Equal(holder.Transform, ball.Transform.Parent);
    }

    // Given a body that is removed, or whose object is destroyed, the world forgets it and its joint.
    [Fact]
    public void RemovedBodiesAndDestroyedObjectsLeaveTheWorld()
    {
        var r = new PhysicsRig();
        var a = r.Ball("A", new Vector3(0, 5, 0), kinematic: true);
        var b = r.Ball("B", new Vector3(0, 4, 0));
        b.SceneObject.AddComponent<FixedJoint>().ConnectedBody = a;
        r.Steps(1);
        Assert.Equal(2, r.Game.Physics.BodyCount);
        Assert.Equal(1, r.Game.Physics.JointCount);

        // B's collider is left without a body and stays in the world as a static one.
        b.SceneObject.RemoveComponent(b);
        r.Steps(1);
        Assert.Equal(2, r.Game.Physics.BodyCount);
        Assert.Equal(0, r.Game.Physics.JointCount);

        r.Game.Destroy(a.SceneObject);
        r.Steps(1);
        Assert.Equal(1, r.Game.Physics.BodyCount);
        r.Game.Destroy(b.SceneObject);
        r.Steps(1);
        Assert.Equal(0, r.Game.Physics.BodyCount);
    }

    // Given a weightless body whose centre of mass lies 1 to its right, spun a quarter turn
    // about z, its origin swings round that centre instead of turning on the spot.
    [Fact]
    public void ABodyTurnsAboutItsCentreOfMass()
    {
        var r = new PhysicsRig();
        var rb = r.Ball("Ball", Vector3.Zero);
        rb.UseGravity = false;
        rb.AngularDamping = 0;
        rb.CenterOfMass = new Vector3(1, 0, 0);
        rb.AngularVelocity = new Vector3(0, 0, MathF.PI / 2);

        r.Steps(50);

        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(1, -1, 0)) < 0.02f, $"origin at {rb.Transform.Position}");
        Assert.True(Vector3.Distance(rb.Transform.Right, Vector3.UnitY) < 0.02f, $"right axis {rb.Transform.Right}");
    }
}
