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
    /// <param name="links">
    /// The holder's own note of each place's <see cref="Link"/>, so that a long arm is not searched
    /// part by part on every frame. A noted link stands only while it is still on the part at that
    /// place: components are only ever added after the others, so a link that was a part's first
    /// stays its first until it is removed (which marks it), and any other case looks again.
    /// </param>
    public static void Renumber(List<SceneObject> chain, string armTag, ref Link?[] links)
    {
        if (links.Length < chain.Count) Array.Resize(ref links, Math.Max(chain.Count, links.Length * 2));
        for (int j = 0; j < chain.Count; j++)
        {
            var part = chain[j];
            var link = links[j];
            if (link is null || link.IsRemoved || link.SceneObject != part) links[j] = link = part.GetComponent<Link>();
            link!.partNumber = j + 1;
            part.Tag = armTag;
        }
    }
}
