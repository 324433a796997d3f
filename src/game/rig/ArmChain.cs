using Swingcup.Engine;

namespace Swingcup.Game;

/// <summary>What the two chain holders do alike to their arm.</summary>
internal static class ArmChain
{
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
