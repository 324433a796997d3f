using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Holds arm 1's chain of parts (head end first, the hand last).</summary>
[RunOrder(RunOrders.ChainHolders)]
public sealed class LinkList : Behaviour
{
    /// <summary>Arm 1's chain, shared by every part of the game.</summary>
    public static List<SceneObject> linkStaticList1 = [];

    public List<SceneObject> linkList1 = [];

    public static void ResetStatics() => linkStaticList1 = [];
}
