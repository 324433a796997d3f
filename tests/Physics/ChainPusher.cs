using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Tests.Physics;

/// <summary>
/// Drives a hanging chain the way the rig is driven while a hand holds: every physics tick each
/// part under the speed limit gets a sideways push in its own axes and its speed is clamped;
/// every frame the hook turns a little about z.
/// </summary>
public sealed class ChainPusher : Behaviour
{
    public List<RigidBody> parts = [];

    public float push = 0.5f;

    public float speedLimit = 21f;

    public float hookDegreesPerSecond = 1f;

    protected override void OnPhysicsTick()
    {
        foreach (var p in parts)
        {
            if (!(p.Velocity.Length() <= speedLimit)) continue;
            p.AddRelativeVelocityChange(new Vector3(push, 0, 0));
            p.Velocity = MathUtil.ClampMagnitude(p.Velocity, speedLimit);
        }
    }

    protected override void OnFrame() => Transform.Rotate(new Vector3(0, 0, hookDegreesPerSecond * Game.Time.DeltaTime));
}
