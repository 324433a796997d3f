using System.Numerics;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Physics;

public sealed class LifecycleTests
{
    // Given a live jointed ball, copies made from it get bodies and joints of their own: three
    // bodies hang from the kinematic anchor and moving a copy leaves the original where it is.
    [Fact]
    public void CopiesOfALiveBodyGetTheirOwnBodiesAndJoints()
    {
        var r = new PhysicsRig();
        var anchor = r.Ball("Anchor", new Vector3(0, 5, 0), kinematic: true);
        var ball = r.Ball("Ball", new Vector3(0, 4, 0));
        ball.SceneObject.AddComponent<FixedJoint>().ConnectedBody = anchor;
        r.Steps(2);

        var copyA = r.Game.Instantiate(ball.SceneObject, new Vector3(3, 4, 0), Quaternion.Identity);
        var copyB = r.Game.Instantiate(ball.SceneObject, new Vector3(-3, 4, 0), Quaternion.Identity);
        r.Steps(1);

        Assert.Equal(4, r.Game.Physics.BodyCount);
        Assert.Equal(3, r.Game.Physics.JointCount);
        Assert.Same(anchor, copyA.GetComponent<FixedJoint>()!.ConnectedBody);
        copyB.Transform.Position = new Vector3(-10, 0, 0);
        r.Steps(30);
        Assert.True(Vector3.Distance(ball.Transform.Position, new Vector3(0, 4, 0)) < 0.05f, $"original at {ball.Transform.Position}");
        Assert.True(PhysicsRig.AnchorGap(copyA.GetComponent<FixedJoint>()!) < 0.05f);
    }

    // Given a scene with two bodies, one kept across loads, loading another scene leaves only
    // the kept one (and the new scene's own) in the simulation.
    [Fact]
    public void AnotherSceneLoadClearsEveryBodyNotKept()
    {
        var t = TestGame.FromJson("""
        {
          "scene": "First",
          "objects": [
            { "name": "Kept", "position": [0, 0, 0], "components": [ { "type": "RigidBody", "isKinematic": true }, { "type": "SphereCollider" } ] },
            { "name": "Gone", "position": [5, 0, 0], "components": [ { "type": "RigidBody" }, { "type": "SphereCollider" }, { "type": "FixedJoint" } ] },
            { "name": "Wall", "position": [0, -5, 0], "components": [ { "type": "BoxCollider", "size": [10, 1, 1] } ] }
          ]
        }
        """, builtIn: false);
        t.Game.Library.AddScene("""{ "scene": "Second", "objects": [ { "name": "Floor", "components": [ { "type": "BoxCollider" } ] } ] }""", "second.scene.json");
        t.RunFrames(3);
        Assert.Equal(3, t.Game.Physics.BodyCount);
        Assert.Equal(1, t.Game.Physics.JointCount);

        t.Game.KeepAcrossLoads(t.Find("Kept"));
        t.Game.LoadScene("Second");
        t.RunFrames(3);

        Assert.Equal(2, t.Game.Physics.BodyCount);
        Assert.Equal(0, t.Game.Physics.JointCount);
    }

    // Given a joint whose connected body is replaced and whose anchor is moved by code between
    // steps, the next step uses the new layout: the ball ends up hanging from the new body.
    [Fact]
    public void AJointRewiredByCodeHoldsToItsNewBody()
    {
        var r = new PhysicsRig();
        var left = r.Ball("Left", new Vector3(-4, 5, 0), kinematic: true);
        var right = r.Ball("Right", new Vector3(4, 5, 0), kinematic: true);
        var ball = r.Ball("Ball", new Vector3(-4, 4, 0));
        var j = ball.SceneObject.AddComponent<CharacterJoint>();
        j.ConnectedBody = left;
        j.Anchor = new Vector3(0, 1, 0);
        r.Steps(20);
        Assert.True(PhysicsRig.AnchorGap(j) < 0.05f);

        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = Vector3.Zero;
        j.ConnectedBody = right;
        r.Steps(150);

        Assert.True(PhysicsRig.AnchorGap(j) < 0.05f, $"gap {PhysicsRig.AnchorGap(j)}");
        Assert.True(Vector3.Distance(ball.Transform.Position, new Vector3(4, 4, 0)) < 0.3f, $"ball at {ball.Transform.Position}");
    }

    // Given a falling ball that is hidden, moved by code and shown again, it leaves the
    // simulation while hidden and comes back at rest where it was put, then falls again.
    [Fact]
    public void AHiddenBodyLeavesTheSimulationAndComesBackAtRest()
    {
        var r = new PhysicsRig();
        var rb = r.Ball("Ball", new Vector3(0, 10, 0));
        r.Steps(20);
        Assert.True(rb.Velocity.Y < -3f);

        rb.SceneObject.SetActive(false);
        r.Steps(5);
        Assert.Equal(0, r.Game.Physics.BodyCount);
        rb.Transform.Position = new Vector3(3, 20, 0);
        rb.SceneObject.SetActive(true);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        r.Steps(1);

        Assert.InRange(rb.Transform.Position.Y, 19.99f, 20f);
        Assert.Equal(3f, rb.Transform.Position.X);
        Assert.True(rb.Velocity.Y > -0.2f, $"velocity {rb.Velocity}");
        r.Steps(2);
        Assert.True(rb.Velocity.Y < -0.1f, $"velocity {rb.Velocity}");
    }
}
