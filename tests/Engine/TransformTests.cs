using System.Numerics;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Engine;

public sealed class TransformTests
{
    private const float Eps = 1e-4f;

    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // Euler angles, a local vector, where it ends up in the world.
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        // z first, then x: x-axis goes to y under z=90, then x=90 takes y to z.
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
        // A part turned upside down: its up points down.
        { new(180, 0, 0), Vector3.UnitY, -Vector3.UnitY },
        { new(0, 0, 180), Vector3.UnitX, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesTurnAboutZThenXThenY(Vector3 euler, Vector3 local, Vector3 world)
    {
        var q = MathUtil.Euler(euler);
        AssertNear(world, Vector3.Transform(local, q));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 40, 50)]
    [InlineData(180, 0, -90)]
    [InlineData(-45, 120, 10)]
    [InlineData(89.9f, 10, 20)]
    [InlineData(350, 5, 270)]
    public void EulerAnglesRoundTripToTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 1 - 1e-5f, $"{MathUtil.ToEuler(q)} does not give back ({x}, {y}, {z})");
        var e = MathUtil.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitY },
        { Vector3.UnitZ, new Vector3(1, 1, 0) },
        { Vector3.UnitZ, new Vector3(-0.3f, -2, 0) },
        { new Vector3(1, 0, 1), Vector3.UnitY },
        // Up along forward: some valid rotation, forward still honoured.
        { Vector3.UnitY, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotationPointsForwardAndKeepsUpAsCloseAsPossible(Vector3 forward, Vector3 up)
    {
        var q = MathUtil.LookRotation(forward, up);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        AssertNear(Vector3.Normalize(forward), f);
        Assert.True(MathF.Abs(Vector3.Dot(f, u)) < Eps);
        var upInPlane = up - Vector3.Dot(up, f) * f;
        if (upInPlane.LengthSquared() > 1e-6f) AssertNear(Vector3.Normalize(upInPlane), u);
    }

    [Fact]
    public void SetParentKeepingTheWorldPoseChangesOnlyLocalValues()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(3, 4, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Transform.Position = new Vector3(1, 1, 0);
        child.Transform.EulerAngles = new Vector3(0, 0, 30);

        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        AssertNear(new Vector3(1, 1, 0), child.Transform.Position);
        AssertNear(new Vector3(0, 0, 30), child.Transform.EulerAngles, 1e-2f);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(1, parent.Transform.ChildCount);

        // Turning the parent now carries the child around it.
        parent.Transform.EulerAngles = new Vector3(0, 0, 180);
        AssertNear(new Vector3(6, 2, 0), child.Transform.Position);

        child.Transform.SetParent(null, keepWorldPose: true);
        AssertNear(new Vector3(6, 2, 0), child.Transform.Position);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void SetParentWithoutKeepingTheWorldPoseKeepsLocalValues()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("C");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        AssertNear(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        AssertNear(new Vector3(11, 2, 3), child.Transform.Position);
    }

    [Fact]
    public void NegativeScaleMirrorsChildrenAndDirectionsFollowTheRotation()
    {
        var hand = new SceneObject("Hand");
        hand.Transform.LocalScale = new Vector3(-1, 1, 1);
        var cup = new SceneObject("Cup");
        cup.Transform.SetParent(hand.Transform, false);
        cup.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        AssertNear(new Vector3(-0.5f, 0, 0), cup.Transform.Position);
        AssertNear(new Vector3(-1, 1, 1), cup.Transform.LossyScale);
        AssertNear(new Vector3(0.5f, 0, 0), cup.Transform.InverseTransformPoint(Vector3.Zero) * -1);

        hand.Transform.EulerAngles = new Vector3(0, 0, 90);
        AssertNear(Vector3.UnitY, hand.Transform.Right);
        AssertNear(-Vector3.UnitX, hand.Transform.Up);
        AssertNear(Vector3.UnitZ, hand.Transform.Forward);
    }

    [Fact]
    public void ChildrenByIndexAndARotationInLocalSpace()
    {
        var root = new SceneObject("R");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root.Transform, false);
        Assert.Equal("b", root.Transform.GetChild(1).SceneObject.Name);
        Assert.Null(root.Transform.FindByIndices(0, 0));

        root.Transform.EulerAngles = new Vector3(90, 0, 0);
        root.Transform.Rotate(new Vector3(0, 0, 90));
        // Local z stays the axis of the second turn: forward is unchanged by it.
        AssertNear(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0)), root.Transform.Forward);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps * 10, $"expected {expected}, got {actual}");
    }
}
