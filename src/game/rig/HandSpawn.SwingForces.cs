using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

public sealed partial class HandSpawn
{
    private const float PartPush = 0.5f;
    private const float HeadPush = 1.7f;

    /// <summary>
    /// The fastest any body of the rig may move, in units per second. A hand that holds turns
    /// the whole rig with its hook, and gravity swings the rig back: the far end of an arm then
    /// moves at the turn's speed times its distance from the hook. A part faster than about
    /// 200 units a second travels its own spacing in one of the solver's substeps (1/200 s),
    /// and the joints of the arm no longer hold it together. The five levels' arms, of a few
    /// elements, never pass 40; only an arm of many dozens of elements ever reaches this.
    /// </summary>
    public const float MaxBodySpeed = 100f;

    /// <summary>The physics step's pushes while hand 1 holds.</summary>
    private void FixedUpdateHand1State() => FixedUpdateHandState(Arm.One);

    /// <summary>The physics step's pushes while hand 2 holds; they run the other way round.</summary>
    private void FixedUpdateHand2State() => FixedUpdateHandState(Arm.Two);

    /// <summary>
    /// Keeps the rig swinging about the holding hand: every part gets a small sideways push and
    /// the head a push along the rig's up direction, each only while the body is under its
    /// speed limit, and the holding hand turns to line up with the end of its arm.
    /// </summary>
    private void FixedUpdateHandState(Arm holding)
    {
        var held = holding.Chain;
        // A hand with no arm in front of it has nothing to line up with, and nothing is pushed.
        if (held.Count < 2) return;
        var beforeHand = held[^2].Transform.Position;
        var hand = held[^1].Transform;
        hand.Rotation = MathUtil.LookRotation(Vector3.UnitZ, hand.Position - beforeHand);

        var right = Transform.Right;
        var up = Transform.Up;
        foreach (var part in LinkList.linkStaticList1) PushUnderLimit(Body(part), holding.PushSign * PartPush * right, limitVelocityBola);
        foreach (var part in LinkList2.linkStaticList2) PushUnderLimit(Body(part), holding.PushSign * PartPush * right, limitVelocityBola);
        PushUnderLimit(Body(head), holding.PushSign * HeadPush * up, limitVelocityKepala);
    }

    /// <summary>Slows every body of the rig that moves faster than <see cref="MaxBodySpeed"/> down to it.</summary>
    private void KeepUnderMaxSpeed()
    {
        var arm1 = LinkList.linkStaticList1;
        var arm2 = LinkList2.linkStaticList2;
        for (int i = 0; i < arm1.Count; i++) SlowToMax(Body(arm1[i]));
        for (int i = 0; i < arm2.Count; i++) SlowToMax(Body(arm2[i]));
        SlowToMax(Body(head));
    }

    private static void SlowToMax(RigidBody body)
    {
        if (body.IsKinematic) return;
        var v = body.Velocity;
        if (v.LengthSquared() > MaxBodySpeed * MaxBodySpeed) body.Velocity = MathUtil.ClampMagnitude(v, MaxBodySpeed);
    }

    /// <summary>
    /// Pushes a body in its own axes unless it is already over the limit (or its speed is not a
    /// number), then clamps its velocity to the limit. The push lands in the next simulation
    /// step, so the clamp sees the velocity from before it: one at or under the limit, which it
    /// leaves as it is.
    /// </summary>
    private static void PushUnderLimit(RigidBody body, Vector3 push, float limit)
    {
        // Read once: the queued push does not show in the velocity before the step.
        var v = body.Velocity;
        if (!(v.Length() <= limit)) return;
        body.AddRelativeVelocityChange(push);
        body.Velocity = v;
    }
}
