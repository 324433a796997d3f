using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;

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
/// the chain any more, so they are never joined.
/// </summary>
public static class ArmLayout
{
    /// <summary>A tube's radius beside the smaller of its two balls, at rest.</summary>
    public const float RadiusPerDiameter = 0.34f;

    /// <summary>However far it is pulled, a tube keeps this share of its resting radius.</summary>
    public const float ThinnestShare = 0.45f;

    /// <summary>Two neighbours this many ball sizes apart are at rest; farther, the tube thins.</summary>
    public const float RestSpacing = 1.6f;

    /// <summary>Lists kept from frame to frame, so that laying out the arms for drawing allocates nothing.</summary>
    public sealed class Buffers
    {
        internal readonly List<ArmPoint> Balls = [];
        internal readonly List<ArmPoint>[] Points = [[], []];
        internal readonly ArmPath[] Paths;
        internal readonly List<ArmPath> Result = new(2);
        internal readonly List<TubeSegment> Tubes = [];

        public Buffers() => Paths = [new ArmPath(1, Points[0]), new ArmPath(2, Points[1])];
    }

    /// <summary>The two arms of the running rig, with poses read through positionOf (the drawn pose of a transform).</summary>
    public static List<ArmPath> FromGame(EngineGame game, Func<Transform, Vector3> positionOf) => [.. FromGame(game, positionOf, new Buffers())];

    /// <summary>As <see cref="FromGame(EngineGame, Func{Transform, Vector3})"/>, in the given buffers (valid until their next use).</summary>
    public static List<ArmPath> FromGame(EngineGame game, Func<Transform, Vector3> positionOf, Buffers into)
    {
        into.Result.Clear();
        var balls = into.Balls;
        var rig = game.FindFirst<HandSpawn>();
        var head = rig?.head;
        bool headShown = head is not null && Drawable(head);
        for (int arm = 1; arm <= 2; arm++)
        {
            var chain = arm == 1 ? LinkList.linkStaticList1 : LinkList2.linkStaticList2;
            balls.Clear();
            foreach (var part in chain)
            {
                if (part is null || !Drawable(part)) continue;
                var r = part.GetComponent<Renderer>();
                if (r is null) continue;
                balls.Add(new ArmPoint(positionOf(part.Transform), Diameter(r), r.Material.Color, part));
            }
            if (balls.Count == 0) continue;
            var points = into.Points[arm - 1];
            points.Clear();
            if (headShown)
            {
                var headRenderer = head!.GetComponent<Renderer>();
                var skin = headRenderer?.Material.Color ?? Color4.White;
                points.Add(new ArmPoint(positionOf(head.Transform), headRenderer is null ? 1 : Diameter(headRenderer), skin, null));
                var attach = arm == 1 ? rig!.kiriKepala : rig!.kananKepala;
                // The attachment point is where the arm starts, so it takes the arm's size.
                if (attach is not null && Drawable(attach)) points.Add(new ArmPoint(positionOf(attach.Transform), balls[0].Diameter, balls[0].Colour, null));
            }
            points.AddRange(balls);
            into.Result.Add(into.Paths[arm - 1]);
        }
        return into.Result;
    }

    /// <summary>The tubes of one arm: one for every pair of neighbouring points.</summary>
    public static List<TubeSegment> Tubes(ArmPath path) => Tubes(path, new List<TubeSegment>(Math.Max(0, path.Points.Count - 1)));

    /// <summary>The tubes of one arm, into the given list (cleared first).</summary>
    public static List<TubeSegment> Tubes(ArmPath path, List<TubeSegment> tubes)
    {
        tubes.Clear();
        for (int i = 0; i + 1 < path.Points.Count; i++)
        {
            var a = path.Points[i];
            var b = path.Points[i + 1];
            tubes.Add(new TubeSegment(path.Arm, i, i + 1, a.Position, b.Position, Radius(a, b, i == 0)));
        }
        return tubes;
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
