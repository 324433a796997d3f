using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Bench.Physics;

/// <summary>
/// Keeps a benchmark rig swinging the way the rig's hold does: every physics tick each part
/// under its speed limit gets a sideways push in its own axes and the head an upward one, then
/// speeds are clamped; every frame the hook turns a little, the hand is pinned to the hook and
/// the free hook follows the free hand.
/// </summary>
public sealed class RigidDriver : Behaviour
{
    public List<RigidBody> arm1 = [];

    public List<RigidBody> arm2 = [];

    public RigidBody? head;

    public Transform? freeHook;

    public float partLimit = 21f;

    public float headLimit = 20f;

    public void PhysicsTick()
    {
        Push(arm1);
        Push(arm2);
        if (head is null || !(head.Velocity.Length() <= headLimit)) return;
        head.AddRelativeVelocityChange(new Vector3(0, 1.7f, 0));
        head.Velocity = MathUtil.ClampMagnitude(head.Velocity, headLimit);
    }

    private void Push(List<RigidBody> arm)
    {
        foreach (var p in arm)
        {
            if (!(p.Velocity.Length() <= partLimit)) continue;
            p.AddRelativeVelocityChange(new Vector3(0.5f, 0, 0));
            p.Velocity = MathUtil.ClampMagnitude(p.Velocity, partLimit);
        }
    }

    protected override void OnPhysicsTick() => PhysicsTick();

    protected override void OnFrame()
    {
        Transform.Rotate(new Vector3(0, 0, Game.Time.DeltaTime));
        if (arm1.Count > 0) arm1[^1].Transform.Position = Transform.Position;
        if (freeHook is not null && arm2.Count > 0) freeHook.Position = arm2[^1].Transform.Position;
    }
}
