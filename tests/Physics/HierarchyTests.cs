using System.Numerics;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Physics;

public sealed class HierarchyTests
{
    // Given weightless bodies (one dynamic, one kinematic) under a plain parent, turning the
    // parent a quarter about z by code carries both bodies round with it at the next step.
    [Fact]
    public void BodiesFollowAParentTurnedByCode()
    {
        var r = new PhysicsRig();
        var pivot = r.Object("Pivot", Vector3.Zero);
        var a = r.Ball("A", new Vector3(2, 0, 0), parent: pivot.Transform);
        a.UseGravity = false;
        var b = r.Ball("B", new Vector3(0, 3, 0), kinematic: true, parent: pivot.Transform);
        r.Steps(1);

        pivot.Transform.Rotation = MathUtil.Euler(0, 0, 90);
        r.Steps(1);

        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(0, 2, 0)) < 1e-4f, $"A at {a.Transform.Position}");
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(-3, 0, 0)) < 1e-4f, $"B at {b.Transform.Position}");
        // The bodies themselves went there: moving the pivot back leaves them where physics has them only if they follow again.
        pivot.Transform.Rotation = Quaternion.Identity;
        r.Steps(1);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(2, 0, 0)) < 1e-4f, $"A at {a.Transform.Position}");
    }

    // Given a falling ball and its twin, moving one under a turned, scaled parent while keeping
    // its world pose does not disturb it: both fall alike.
    [Fact]
    public void ReparentingWhileKeepingTheWorldPoseDoesNotMoveABody()
    {
        var r = new PhysicsRig();
        var holder = r.Object("Holder", new Vector3(3, 1, 0));
        holder.Transform.Rotation = MathUtil.Euler(10, 20, 30);
        holder.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        var moved = r.Ball("Moved", new Vector3(0, 10, 0));
        var twin = r.Ball("Twin", new Vector3(5, 10, 0));
        r.Steps(10);

        moved.Transform.SetParent(holder.Transform, keepWorldPose: true);
        r.Steps(10);
        moved.Transform.SetParent(null, keepWorldPose: true);
        r.Steps(10);

        var d = moved.Transform.Position - twin.Transform.Position;
        Assert.True(Vector3.Distance(d, new Vector3(-5, 0, 0)) < 1e-4f, $"offset {d}");
        Assert.True(Vector3.Distance(moved.Velocity, twin.Velocity) < 1e-5f, $"velocities {moved.Velocity} {twin.Velocity}");
    }

    // Given a body moved by code, it is teleported there at the next step and keeps its velocity.
    [Fact]
    public void ABodyMovedByCodeIsTeleportedAndKeepsItsVelocity()
    {
        var r = new PhysicsRig();
        var rb = r.Ball("Ball", Vector3.Zero);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        r.Steps(1);

        rb.Transform.Position = new Vector3(10, 0, 0);
        r.Steps(1);

        Assert.InRange(rb.Transform.Position.X, 10.015f, 10.025f);
        Assert.Equal(new Vector3(1, 0, 0), rb.Velocity);
    }
}
