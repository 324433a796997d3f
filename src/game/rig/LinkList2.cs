using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Holds arm 2's chain of parts (head end first, the hand last), renumbered and tagged "Arms2"
/// every frame.
/// </summary>
[RunOrder(RunOrders.ChainHolders)]
public sealed class LinkList2 : Behaviour
{
    /// <summary>Arm 2's chain, shared by every part of the game.</summary>
    public static List<SceneObject> linkStaticList2 = [];

    public List<SceneObject> linkList2 = [];

    private Link?[] links = [];

    public static void ResetStatics() => linkStaticList2 = [];

    protected override void OnLoad() => linkStaticList2 = linkList2;

    protected override void OnFrame()
    {
        linkList2 = linkStaticList2;
        ArmChain.Renumber(linkList2, "Arms2", ref links);
    }
}
