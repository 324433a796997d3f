using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Hand 1's hook zone: grants hand 1 permission to stick while it touches a wall.</summary>
public sealed class Hand1Hook : Behaviour
{
    public static bool canSpawnHand1;

    public static void ResetStatics() => canSpawnHand1 = false;
}
