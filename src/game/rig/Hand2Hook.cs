using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Hand 2's hook zone. Hand 2 makes the first stick of a level, so its permission starts
/// granted: the first flight may end wherever the player presses, unless the zone has left a
/// wall or entered a no-stick area since.
/// </summary>
public sealed class Hand2Hook : Behaviour
{
    public static bool canSpawnHand2;

    /// <summary>A copy of the permission to watch in the inspector.</summary>
    public bool canSpawnHand2ins;

    public static void ResetStatics() => canSpawnHand2 = false;

    protected override void OnStart() => canSpawnHand2 = true;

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
