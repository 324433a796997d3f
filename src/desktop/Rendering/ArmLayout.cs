using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game.Play;

namespace Swingcup.Desktop.Rendering;

/// <summary>One point an arm passes through: the head's centre, an attachment point, a ball or the hand.</summary>
public readonly record struct ArmPoint(Vector3 Position, float Diameter, Color4 Colour, SceneObject? Part);

/// <summary>A length of tube between two neighbouring points of one arm, by their places in the arm's point list.</summary>
public readonly record struct TubeSegment(int Arm, int From, int To, Vector3 A, Vector3 B, float Radius);

/// <summary>The points of one arm from the head to the hand, in order.</summary>
public sealed record ArmPath(int Arm, IReadOnlyList<ArmPoint> Points);

/// <summary>
/// Where the arms' tubes go, worked out without a window: from the head's centre out through its
/// attachment point, through every ball of the chain, to the hand. Neighbours are always joined,
/// however far the physics has pulled them apart: a stretched arm gets thinner, like rubber, and
/// never breaks into loose beads. Parts that have really left the arm (cut off, shed) are not in
/// the chain any more, so they are never joined. An instance keeps its lists from one drawn
/// frame to the next, so laying out the arms allocates nothing.
/// </summary>
public sealed class ArmLayout
{
    /// <summary>A tube's radius beside the smaller of its two balls, at rest.</summary>
    public const float RadiusPerDiameter = 0.34f;

    /// <summary>However far it is pulled, a tube keeps this share of its resting radius.</summary>
    public const float ThinnestShare = 0.45f;

    /// <summary>Two neighbours this many ball sizes apart are at rest; farther, the tube thins.</summary>
    public const float RestSpacing = 1.6f;

    private readonly List<ArmPoint>[] points = [[], []];
    private readonly ArmPath[] paths;
    private readonly List<ArmPath> shown = new(2);

    public ArmLayout() => paths = [new ArmPath(1, points[0]), new ArmPath(2, points[1])];

    /// <summary>The two arms of the running rig (a fresh layout), with poses read through positionOf.</summary>
    public static List<ArmPath> FromGame(EngineGame game, Func<Transform, Vector3> positionOf)
    {
        var level = new LevelView();
        level.Refresh(game);
        return [.. new ArmLayout().Read(level, positionOf).Select(p => new ArmPath(p.Arm, [.. p.Points]))];
    }

    /// <summary>
    /// The arms of a rig, with poses read through positionOf (the drawn pose of a transform); an
    /// arm without a ball left is left out. The lists returned are this layout's own, good until
    /// the next call.
    /// </summary>
    public IReadOnlyList<ArmPath> Read(LevelView level, Func<Transform, Vector3> positionOf)
    {
        shown.Clear();
        var head = level.RigHead;
        bool headShown = head is not null && Drawable(head);
        for (int arm = 1; arm <= 2; arm++)
        {
            var chain = LevelView.Arm(arm);
            var list = points[arm - 1];
            list.Clear();
            int firstBall = -1;
            if (headShown)
            {
                var headRenderer = head!.GetComponent<Renderer>();
                var skin = headRenderer?.Material.Color ?? Color4.White;
                list.Add(new ArmPoint(positionOf(head.Transform), headRenderer is null ? 1 : Diameter(headRenderer), skin, null));
                var attach = level.AttachPoint(arm);
                if (attach is not null && Drawable(attach)) list.Add(new ArmPoint(positionOf(attach.Transform), 0, skin, null));
            }
            firstBall = list.Count;
            foreach (var part in chain)
            {
                if (part is null || !Drawable(part)) continue;
                var r = part.GetComponent<Renderer>();
                if (r is null) continue;
                list.Add(new ArmPoint(positionOf(part.Transform), Diameter(r), r.Material.Color, part));
            }
            if (list.Count == firstBall) continue;
            // The attachment point is where the arm starts, so it takes the size and colour of its first ball.
            if (firstBall == 2) list[1] = list[1] with { Diameter = list[2].Diameter, Colour = list[2].Colour };
            shown.Add(paths[arm - 1]);
        }
        return shown;
    }

    /// <summary>The tubes of one arm: one for every pair of neighbouring points.</summary>
    public static List<TubeSegment> Tubes(ArmPath path)
    {
        var tubes = new List<TubeSegment>(Math.Max(0, path.Points.Count - 1));
        Tubes(path, tubes);
        return tubes;
    }

    /// <summary>The tubes of one arm into a list of the caller's, emptied first.</summary>
    public static void Tubes(ArmPath path, List<TubeSegment> tubes)
    {
        tubes.Clear();
        for (int i = 0; i + 1 < path.Points.Count; i++)
        {
            var a = path.Points[i];
            var b = path.Points[i + 1];
            tubes.Add(new TubeSegment(path.Arm, i, i + 1, a.Position, b.Position, Radius(a, b, i == 0 && a.Part is null)));
        }
    }

    /// <summary>
    /// Thinner the farther apart: the cross-section shrinks as the square root of the stretch (a
    /// rubber band keeps roughly its volume), but never below <see cref="ThinnestShare"/>.
    /// </summary>
    public static float Radius(ArmPoint a, ArmPoint b, bool fromHeadCentre)
    {
        // The first tube runs inside the head, from its centre to the attachment point: it takes
        // the size of the arm, not of the head.
        float size = fromHeadCentre ? b.Diameter : MathF.Min(a.Diameter, b.Diameter);
        size = MathF.Max(size, 0.2f);
        float rest = RestSpacing * size;
        float length = Vector3.Distance(a.Position, b.Position);
        float share = length <= rest ? 1 : MathF.Max(ThinnestShare, MathF.Sqrt(rest / length));
        return size * RadiusPerDiameter * share;
    }

    private static bool Drawable(SceneObject o) => o.IsLive && !o.IsDestroyed && o.ActiveInHierarchy;

    private static float Diameter(Renderer r) => MathF.Abs(r.Size.X * r.Transform.LossyScale.X);
}
