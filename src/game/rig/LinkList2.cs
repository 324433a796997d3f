using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>Holds arm 2's chain of parts (head end first, the hand last).</summary>
[RunOrder(RunOrders.ChainHolders)]
public sealed class LinkList2 : Behaviour
{
    /// <summary>Arm 2's chain, shared by every part of the game.</summary>
    public static List<SceneObject> linkStaticList2 = [];

    public List<SceneObject> linkList2 = [];

    public static void ResetStatics() => linkStaticList2 = [];
}
