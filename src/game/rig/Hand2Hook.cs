using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Hand 2's hook zone: grants hand 2 permission to stick while it touches a wall.</summary>
public sealed class Hand2Hook : Behaviour
{
    public static bool canSpawnHand2;

    public static void ResetStatics() => canSpawnHand2 = false;
}
