using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// What the two hands' hook zones share: a trigger that the rig carries along with its hand,
/// whose touches decide (by <see cref="HookZoneRule"/>) whether a press may stick that hand to
/// the wall within reach, and which remembers the wall it touched for the stick to name. The
/// zones differ only in their rule and in which class-wide permission they keep.
/// </summary>
public abstract class HookZone : Behaviour
{
    /// <summary>The wall the zone touches now, or touched last; a stick names it.</summary>
    public SceneObject? touchedWall;

    private protected abstract HookZoneRule Rule { get; }

    /// <summary>The hand's permission to stick: the class-wide flag of the zone's own class.</summary>
    private protected abstract ref bool Permission { get; }

    protected override void OnStart() => Permission = false;

    protected override void OnPhysicsTick() => Permission = HookZoneRule.OnStep();

    protected override void OnTriggerEnter(Collider other)
    {
        touchedWall = HookZoneRule.WallOf(other) ?? touchedWall;
        Permission = Rule.OnEnter(Permission, other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        touchedWall = HookZoneRule.WallOf(other) ?? touchedWall;
        Permission = Rule.OnTouch(Permission, other);
    }

    protected override void OnTriggerExit(Collider other) => Permission = Rule.OnLeave(Permission, other);
}
