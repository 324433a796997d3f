using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>
/// Holds arm 1's chain of parts (head end first, the hand last). Every frame it gives each
/// listed part its place in the chain and the arm's tag, which pickups and hazards read when a
/// part touches them.
/// </summary>
[RunOrder(RunOrders.ChainHolders)]
public sealed class LinkList : Behaviour
{
    /// <summary>Arm 1's chain, shared by every part of the game.</summary>
    public static List<SceneObject> linkStaticList1 = [];

    public List<SceneObject> linkList1 = [];

    private Link?[] links = [];

    public static void ResetStatics() => linkStaticList1 = [];

    protected override void OnLoad() => linkStaticList1 = linkList1;

    protected override void OnFrame()
    {
        linkList1 = linkStaticList1;
        ArmChain.Renumber(linkList1, "Arms1", ref links);
    }
}
