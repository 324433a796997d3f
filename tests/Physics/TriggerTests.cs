using System.Numerics;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>A static trigger box of size 2 at the origin, and a kinematic ball far to its left.</summary>
    private static (PhysicsRig Rig, BoxCollider Box, RigidBody Ball) BoxAndBall()
    {
        var r = new PhysicsRig();
        var zone = r.Object("Zone", Vector3.Zero);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        zone.AddComponent<TriggerLog>();
        var ball = r.Ball("Ball", new Vector3(-5, 0, 0), kinematic: true);
        ball.SceneObject.AddComponent<TriggerLog>();
        r.Steps(1);
        TriggerLog.Lines.Clear();
        return (r, box, ball);
    }

    // Given a kinematic ball moved by code through a static trigger box in steps of 0.25,
    // each side hears one enter, a stay on every later step of overlap, and one exit.
    [Fact]
    public void ABallMovedThroughATriggerEntersStaysAndExitsOnce()
    {
        var (r, _, ball) = BoxAndBall();
        int overlapping = 0;
        for (float x = -3f; x <= 3f; x += 0.25f)
        {
            ball.Transform.Position = new Vector3(x, 0, 0);
            r.Steps(1);
            if (MathF.Abs(x) < 1.5f) overlapping++;
        }

        Assert.Equal(1, TriggerLog.Count("enter Zone Ball"));
        Assert.Equal(1, TriggerLog.Count("enter Ball Zone"));
        Assert.Equal(overlapping - 1, TriggerLog.Count("stay Zone Ball"));
        Assert.Equal(overlapping - 1, TriggerLog.Count("stay Ball Zone"));
        Assert.Equal(1, TriggerLog.Count("exit Zone Ball"));
        Assert.Equal(1, TriggerLog.Count("exit Ball Zone"));
        Assert.Equal("enter Zone Ball", TriggerLog.Lines[0]);
        Assert.StartsWith("exit", TriggerLog.Lines[^1], StringComparison.Ordinal);
    }

    // Given a ball resting in a trigger whose ball side had no listener, a listener added to the
    // ball in play hears the contact from its next step on, and one removed hears no more, while
    // the zone's side goes on as before.
    [Fact]
    public void AListenerAddedOrRemovedInPlayHearsTheContactFromTheNextStep()
    {
        var (r, _, ball) = BoxAndBall();
        var log = ball.SceneObject.GetComponent<TriggerLog>()!;
        ball.SceneObject.RemoveComponent(log);
        ball.Transform.Position = Vector3.Zero;
        r.Steps(2);
        Assert.Equal(["enter Zone Ball", "stay Zone Ball"], TriggerLog.Lines);
        TriggerLog.Lines.Clear();

        var late = ball.SceneObject.AddComponent<TriggerLog>();
        r.Steps(2);
        Assert.Equal(["stay Zone Ball", "stay Ball Zone", "stay Zone Ball", "stay Ball Zone"], TriggerLog.Lines);
        TriggerLog.Lines.Clear();

        ball.SceneObject.RemoveComponent(late);
        r.Steps(1);
        Assert.Equal(["stay Zone Ball"], TriggerLog.Lines);
    }

    public enum Break
    {
        DisableCollider,
        DeactivateObject,
    }

    // Given a ball resting in a trigger, taking the trigger out of the world ends the contact
    // without an exit, and bringing it back gives a fresh enter.
    [Theory]
    [InlineData(Break.DisableCollider)]
    [InlineData(Break.DeactivateObject)]
    public void ATriggerTakenOutAndBroughtBackGivesNoExitButAFreshEnter(Break how)
    {
        var (r, box, ball) = BoxAndBall();
        ball.Transform.Position = Vector3.Zero;
        r.Steps(3);
        Assert.Equal(["enter Zone Ball", "enter Ball Zone", "stay Zone Ball", "stay Ball Zone", "stay Zone Ball", "stay Ball Zone"], TriggerLog.Lines);
        TriggerLog.Lines.Clear();

        if (how == Break.DisableCollider) box.Enabled = false;
        else box.SceneObject.SetActive(false);
        r.Steps(3);
        Assert.Empty(TriggerLog.Lines);

        if (how == Break.DisableCollider) box.Enabled = true;
        else box.SceneObject.SetActive(true);
        r.Steps(1);
        Assert.Equal(["enter Zone Ball", "enter Ball Zone"], TriggerLog.Lines);
    }

    // Given a ball resting in a trigger, the trigger switched off and on again between two
    // steps: the step after sees a fresh enter, as if it had been off for a while, not a stay.
    [Fact]
    public void ATriggerSwitchedOffAndOnWithinOneStepGivesAFreshEnter()
    {
        var (r, box, ball) = BoxAndBall();
        ball.Transform.Position = Vector3.Zero;
        r.Steps(2);
        TriggerLog.Lines.Clear();

        box.Enabled = false;
        box.Enabled = true;
        r.Steps(1);

        Assert.Equal(["enter Zone Ball", "enter Ball Zone"], TriggerLog.Lines);
    }

    // Given a trigger and a solid box, both without a body, overlapping: nothing is reported,
    // since a pair needs a body on one side. A kinematic trigger on the same spot is seen.
    [Fact]
    public void TwoStaticCollidersNeverMeetButAKinematicTriggerMeetsAStaticWall()
    {
        var r = new PhysicsRig();
        var wall = r.Object("Wall", Vector3.Zero);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        wall.AddComponent<TriggerLog>();
        var staticZone = r.Object("StaticZone", new Vector3(1, 0, 0));
        staticZone.AddComponent<SphereCollider>().IsTrigger = true;
        staticZone.AddComponent<TriggerLog>();
        r.Steps(3);
        Assert.Empty(TriggerLog.Lines);

        var hook = r.Ball("Hook", new Vector3(-1, 0, 0), kinematic: true);
        hook.SceneObject.GetComponent<SphereCollider>()!.IsTrigger = true;
        hook.SceneObject.AddComponent<TriggerLog>();
        r.Steps(2);
        Assert.Equal(["enter Hook Wall", "enter Wall Hook", "stay Hook Wall", "stay Wall Hook"], TriggerLog.Lines);
    }

    // Given a static trigger pad made before a kinematic trigger zone (so the pad keeps their
    // pair) and a static trigger far from every body, the zone moved onto the pad is heard on
    // both sides and the far trigger hears nothing: triggers out of reach of all bodies are
    // passed over without losing a pair.
    [Fact]
    public void AStaticPadMeetsAZoneMovedOntoItAndATriggerOutOfReachHearsNothing()
    {
        var r = new PhysicsRig();
        var pad = r.Object("Pad", new Vector3(3, 0, 0));
        var padBox = pad.AddComponent<BoxCollider>();
        padBox.Size = Vector3.One;
        padBox.IsTrigger = true;
        pad.AddComponent<TriggerLog>();
        var far = r.Object("Far", new Vector3(500, 0, 0));
        far.AddComponent<SphereCollider>().IsTrigger = true;
        far.AddComponent<TriggerLog>();
        var zone = r.Ball("Zone", Vector3.Zero, kinematic: true);
        zone.SceneObject.GetComponent<SphereCollider>()!.IsTrigger = true;
        zone.SceneObject.AddComponent<TriggerLog>();
        r.Steps(2);
        Assert.Empty(TriggerLog.Lines);

        foreach (var x in new[] { 1f, 2.5f, 3f, 9f })
        {
            zone.Transform.Position = new Vector3(x, 0, 0);
            r.Steps(1);
        }
        Assert.Equal(["enter Pad Zone", "enter Zone Pad", "stay Pad Zone", "stay Zone Pad", "exit Pad Zone", "exit Zone Pad"], TriggerLog.Lines);
    }

    // Given a ball dropped onto a trigger box and another onto a solid box, only the solid one
    // holds its ball up: triggers make no contact forces.
    [Fact]
    public void ATriggerDoesNotHoldUpABallThatASolidBoxWould()
    {
        var r = new PhysicsRig();
        var trigger = r.Object("TriggerFloor", new Vector3(0, 0, 0));
        var tb = trigger.AddComponent<BoxCollider>();
        tb.Size = new Vector3(4, 1, 4);
        tb.IsTrigger = true;
        var solid = r.Object("SolidFloor", new Vector3(10, 0, 0));
        solid.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var a = r.Ball("A", new Vector3(0, 2, 0));
        var b = r.Ball("B", new Vector3(10, 2, 0));

        r.Steps(100);

        Assert.True(a.Transform.Position.Y < -5f, $"ball over the trigger at {a.Transform.Position}");
        Assert.InRange(b.Transform.Position.Y, 0.9f, 1.1f);
    }

    // Given a kinematic zone resting on one wall and moved so that it also touches a second,
    // the step reports the stay on the first wall before the enter of the second, and a later
    // step reports the exit from the first after the stay on the second.
    [Fact]
    public void WithinAStepStaysComeBeforeEntersAndEntersBeforeExits()
    {
        var r = new PhysicsRig();
        var hook = r.Ball("Hook", new Vector3(-0.2f, 0, 0), kinematic: true);
        hook.SceneObject.GetComponent<SphereCollider>()!.IsTrigger = true;
        hook.SceneObject.AddComponent<TriggerLog>();
        r.Object("Left", new Vector3(-0.9f, 0, 0)).AddComponent<BoxCollider>();
        r.Object("Right", new Vector3(0.9f, 0, 0)).AddComponent<BoxCollider>();
        r.Steps(2);
        TriggerLog.Lines.Clear();

        hook.Transform.Position = Vector3.Zero;
        r.Steps(1);
        Assert.Equal(["stay Hook Left", "enter Hook Right"], TriggerLog.Lines);

        TriggerLog.Lines.Clear();
        hook.Transform.Position = new Vector3(0.6f, 0, 0);
        r.Steps(1);
        Assert.Equal(["stay Hook Right", "exit Hook Left"], TriggerLog.Lines);
    }

    public enum ZoneShape
    {
        Box,
        BoxTurned45,
        Ball,
        Hull,
    }

    // Given a kinematic ball of radius 0.5 placed near a static trigger zone, it enters exactly
    // when the two shapes overlap, not merely their bounding boxes: near a corner of a box
    // turned 45 degrees there is no contact, beside its edge there is.
    [Theory]
    [InlineData(ZoneShape.Box, 1.3f, 1.3f, true)]
    [InlineData(ZoneShape.BoxTurned45, 1.3f, 1.3f, false)]
    [InlineData(ZoneShape.BoxTurned45, 1.6f, 0f, true)]
    [InlineData(ZoneShape.Ball, 0.99f, 0f, true)]
    [InlineData(ZoneShape.Ball, 1.01f, 0f, false)]
    [InlineData(ZoneShape.Hull, 1.4f, 0f, true)]
    [InlineData(ZoneShape.Hull, 1.2f, 1.2f, false)]
    public void ATriggerSeesOnlyShapesThatReallyOverlapIt(ZoneShape shape, float x, float y, bool touches)
    {
        var r = new PhysicsRig();
        var zone = r.Object("Zone", Vector3.Zero);
        Collider c = shape switch
        {
            ZoneShape.Box => zone.AddComponent<BoxCollider>(),
            ZoneShape.BoxTurned45 => zone.AddComponent<BoxCollider>(),
            ZoneShape.Ball => zone.AddComponent<SphereCollider>(),
            _ => zone.AddComponent<MeshCollider>(),
        };
        if (c is BoxCollider box) box.Size = new Vector3(2, 2, 2);
        if (c is MeshCollider hull) hull.Points = [new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1)];
        if (shape == ZoneShape.BoxTurned45) zone.Transform.Rotation = MathUtil.Euler(0, 0, 45);
        c.IsTrigger = true;
        zone.AddComponent<TriggerLog>();
        r.Ball("Ball", new Vector3(x, y, 0), kinematic: true);

        r.Steps(1);

        Assert.Equal(touches, TriggerLog.Lines.Contains("enter Zone Ball"));
    }
}
