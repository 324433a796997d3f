using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>What the two chain holders do alike to their arm.</summary>
internal static class ArmChain
{
    /// <summary>An arm's parts from the head end to the hand, as its holder keeps them now (a holder may bind a new list at a level load).</summary>
    public static List<SceneObject> Of(int arm) => arm == 1 ? LinkList.linkStaticList1 : LinkList2.linkStaticList2;

    /// <summary>An arm's hand, or null when the arm has none left.</summary>
    public static SceneObject? HandOf(int arm)
    {
        var chain = Of(arm);
        return chain.Count > 0 ? chain[^1] : null;
    }

    /// <summary>
    /// Numbers every part from 1 at the head end to the count at the hand and gives it the arm's
    /// tag, so a pickup or hazard touching a part knows which arm and where.
    /// </summary>
    public static void Renumber(List<SceneObject> chain, string armTag)
    {
        for (int j = 0; j < chain.Count; j++)
        {
            chain[j].GetComponent<Link>()!.partNumber = j + 1;
            chain[j].Tag = armTag;
        }
    }
}
