using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>The rig: builds the head and both arms and moves them through the player states.</summary>
[RunOrder(RunOrders.Rig)]
public sealed partial class HandSpawn : Behaviour
{
    public static bool spawnPlungerOnce;
    public static int receivedPartNumber1;
    public static int receivedPartNumber2;
    public static Color4 colorFromCollectible1;
    public static Color4 colorFromCollectible2;
    public static bool turnOffTrigger;
    public static bool turnOffTriggerWin;

    public static void ResetStatics()
    {
        spawnPlungerOnce = false;
        receivedPartNumber1 = receivedPartNumber2 = 0;
        colorFromCollectible1 = colorFromCollectible2 = default;
        turnOffTrigger = turnOffTriggerWin = false;
    }
}
