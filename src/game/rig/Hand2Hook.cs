using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Hand 2's hook zone, a trigger that the rig carries along with hand 2. It decides whether a
/// press may stick hand 2 to the wall within reach; like hand 1's, its permission starts
/// withdrawn, so even the first flight ends only where hand 2 reaches a wall.
/// </summary>
public sealed class Hand2Hook : HookZone
{
    public static bool canSpawnHand2;

    /// <summary>A copy of the permission to watch in the inspector.</summary>
    public bool canSpawnHand2ins;

    public static void ResetStatics() => canSpawnHand2 = false;

    private protected override HookZoneRule Rule => HookZoneRule.Hand2;

    private protected override ref bool Permission => ref canSpawnHand2;

    protected override void OnFrame() => canSpawnHand2ins = canSpawnHand2;
}
