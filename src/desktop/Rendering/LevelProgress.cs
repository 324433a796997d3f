using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// How far along the level the head is, 0 at the wall hand 1 starts on and 1 at the near edge of
/// the finish floor, measured along the level's run from one to the other. A won level is done.
/// </summary>
public static class LevelProgress
{

    /// <summary>
    /// Where the run starts along x: the rig's own place as the scene loads, on the start wall.
    /// Read it once per scene: the rig object is moved onto whichever wall holds the rig at every
    /// hand switch, so later it names the wall held now, not the start.
    /// </summary>
    public static float? StartOf(HandSpawn? rig) => rig is null ? null : rig.Transform.Position.X;

    /// <summary>The share of the way done, or null when the scene has no rig or no finish floor.</summary>
    public static float? Of(EngineGame game, float start, Func<Transform, Vector3> positionOf) =>
        Of(game.FindFirst<HandSpawn>(), game.FindFirst<SceneManagement>(), [.. game.FindAll<FinishFloor>()], start, positionOf);

    /// <summary>The same from the scene's pieces already found.</summary>
    public static float? Of(HandSpawn? rig, SceneManagement? flow, IReadOnlyList<FinishFloor> tiles, float start, Func<Transform, Vector3> positionOf)
    {
        if (rig?.head is null || rig.head.IsDestroyed) return null;
        // The victory card, not the flag: the flag of the level just won is still up in the
        // first frame of the next level, until that level's start hooks clear it.
        if (flow?.victoryCanvas?.ActiveInHierarchy == true) return 1;
        float? finish = NearEdge(tiles, start);
        if (finish is null) return null;
        if (MathF.Abs(finish.Value - start) < 1e-3f) return 1;
        float head = positionOf(rig.head.Transform).X;
        return Math.Clamp((head - start) / (finish.Value - start), 0, 1);
    }

    /// <summary>The edge of the finish floor that faces the start.</summary>
    private static float? NearEdge(IReadOnlyList<FinishFloor> tiles, float start)
    {
        float best = float.NaN;
        foreach (var t in tiles)
        {
            if (t.SceneObject.IsDestroyed) continue;
            float half = MathF.Abs((t.SceneObject.GetComponent<BoxCollider>()?.Size.X ?? 0) * t.Transform.LossyScale.X) / 2;
            float x = t.Transform.Position.X;
            float edge = x >= start ? x - half : x + half;
            if (float.IsNaN(best) || MathF.Abs(edge - start) < MathF.Abs(best - start)) best = edge;
        }
        return float.IsNaN(best) ? null : best;
    }
}
