using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Hand 1's hook zone, a trigger that the rig carries along with hand 1. It decides whether a
/// press may stick hand 1 to the wall within reach.
/// </summary>
public sealed class Hand1Hook : HookZone
{
    public static bool canSpawnHand1;

    /// <summary>A copy of the permission to watch in the inspector.</summary>
    public bool canSpawnHand1ins;

    public static void ResetStatics() => canSpawnHand1 = false;

    private protected override HookZoneRule Rule => HookZoneRule.Hand1;

    private protected override ref bool Permission => ref canSpawnHand1;

    protected override void OnFrame() => canSpawnHand1ins = canSpawnHand1;
}
