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
    /// <summary>The share of the way done, or null when the scene has no rig or no finish floor.</summary>
    public static float? Of(EngineGame game, Func<Transform, Vector3> positionOf)
    {
        var rig = game.FindFirst<HandSpawn>();
        if (rig?.head is null || rig.head.IsDestroyed) return null;
        var tiles = game.FindAll<FinishFloor>().Where(f => !f.SceneObject.IsDestroyed).ToList();
        if (tiles.Count == 0) return null;
        // The victory card, not the flag: the flag of the level just won is still up in the
        // first frame of the next level, until that level's start hooks clear it.
        if (game.FindFirst<SceneManagement>()?.victoryCanvas?.ActiveInHierarchy == true) return 1;
        // Hand 1 is built at the rig's own place, on the start wall.
        float start = rig.Transform.Position.X;
        float finish = NearEdge(tiles, start);
        if (MathF.Abs(finish - start) < 1e-3f) return 1;
        float head = positionOf(rig.head.Transform).X;
        return Math.Clamp((head - start) / (finish - start), 0, 1);
    }

    /// <summary>The edge of the finish floor that faces the start.</summary>
    private static float NearEdge(List<FinishFloor> tiles, float start)
    {
        float best = float.NaN;
        foreach (var t in tiles)
        {
            float half = MathF.Abs((t.SceneObject.GetComponent<BoxCollider>()?.Size.X ?? 0) * t.Transform.LossyScale.X) / 2;
            float x = t.Transform.Position.X;
            float edge = x >= start ? x - half : x + half;
            if (float.IsNaN(best) || MathF.Abs(edge - start) < MathF.Abs(best - start)) best = edge;
        }
        return best;
    }
}
