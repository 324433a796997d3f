using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Hand 1's hook zone, a trigger that the rig carries along with hand 1. It decides whether a
/// press may stick hand 1 to the wall within reach.
/// </summary>
public sealed class Hand1Hook : Behaviour
{
    public static bool canSpawnHand1;

    /// <summary>A copy of the permission to watch in the inspector.</summary>
    public bool canSpawnHand1ins;

    public static void ResetStatics() => canSpawnHand1 = false;

    protected override void OnStart() => canSpawnHand1 = false;

    protected override void OnPhysicsTick() => canSpawnHand1 = HookZoneRule.OnStep();

    protected override void OnFrame() => canSpawnHand1ins = canSpawnHand1;

    /// <summary>The wall the zone touches now, or touched last; a stick names it.</summary>
    public SceneObject? touchedWall;

    protected override void OnTriggerEnter(Collider other)
    {
        touchedWall = HookZoneRule.WallOf(other) ?? touchedWall;
        canSpawnHand1 = HookZoneRule.Hand1.OnEnter(canSpawnHand1, other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        touchedWall = HookZoneRule.WallOf(other) ?? touchedWall;
        canSpawnHand1 = HookZoneRule.Hand1.OnTouch(canSpawnHand1, other);
    }

    protected override void OnTriggerExit(Collider other) => canSpawnHand1 = HookZoneRule.Hand1.OnLeave(canSpawnHand1, other);
}
