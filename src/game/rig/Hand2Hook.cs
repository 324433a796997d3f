using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Hand 2's hook zone, a trigger that the rig carries along with hand 2. It decides whether a
/// press may stick hand 2 to the wall within reach; like hand 1's, its permission starts
/// withdrawn, so even the first flight ends only where hand 2 reaches a wall.
/// </summary>
public sealed class Hand2Hook : Behaviour
{
    public static bool canSpawnHand2;

    /// <summary>A copy of the permission to watch in the inspector.</summary>
    public bool canSpawnHand2ins;

    public static void ResetStatics() => canSpawnHand2 = false;

    protected override void OnStart() => canSpawnHand2 = false;

    protected override void OnPhysicsTick() => canSpawnHand2 = HookZoneRule.OnStep();

    protected override void OnFrame() => canSpawnHand2ins = canSpawnHand2;

    /// <summary>The wall the zone touches now, or touched last; a stick names it.</summary>
    public SceneObject? touchedWall;

    protected override void OnTriggerEnter(Collider other)
    {
        touchedWall = HookZoneRule.WallOf(other) ?? touchedWall;
        canSpawnHand2 = HookZoneRule.Hand2.OnEnter(canSpawnHand2, other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        touchedWall = HookZoneRule.WallOf(other) ?? touchedWall;
        canSpawnHand2 = HookZoneRule.Hand2.OnTouch(canSpawnHand2, other);
    }

    protected override void OnTriggerExit(Collider other) => canSpawnHand2 = HookZoneRule.Hand2.OnLeave(canSpawnHand2, other);
}
