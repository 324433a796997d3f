using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Turns presses and releases of the one button into the player state.</summary>
[RunOrder(RunOrders.SwingControl)]
public sealed class HandSwingChange : Behaviour
{
    public enum PlayerState
    {
        Start = 0,
        Hand1 = 1,
        Hand2 = 2,
        Hand1Increase = 3,
        Hand2Increase = 4,
        Hand1Decrease = 5,
        Hand2Decrease = 6,
        FallFromHand1 = 7,
        FallFromHand2 = 8,
        FallGround = 9,
    }

    public static HandSwingChange? instance;
    public static bool toogleHand1;
    public static bool toogleHand2;
    public static bool toogleFallHand1;
    public static bool toogleFallHand2;
    public static bool fallFromPlungerHand1;
    public static bool fallFromPlungerHand2;

    public PlayerState state;

    public static void ResetStatics()
    {
        instance = null;
        toogleHand1 = toogleHand2 = toogleFallHand1 = toogleFallHand2 = false;
        fallFromPlungerHand1 = fallFromPlungerHand2 = false;
    }
}
