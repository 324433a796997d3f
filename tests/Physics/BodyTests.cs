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
}
