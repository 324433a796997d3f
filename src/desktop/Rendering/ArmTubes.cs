using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// The arms between the balls: a soft tube from the head through every part of each arm to its
/// hand, so the two chains read as stretchy arms rather than loose beads. Parts that have come
/// apart (shed, cut off, or flung far) are not joined up.
/// </summary>
internal static class ArmTubes
{
    /// <summary>Two neighbours farther apart than this many part sizes are not one arm any more.</summary>
    private const float MaxGap = 3.2f;

    public static void Draw(EngineGame game, PoseHistory poses, ShapePainter painter, bool fever, double time)
    {
        var head = game.FindFirst<HandSpawn>()?.head;
        Draw(head, LinkList.linkStaticList1, poses, painter, fever, time);
        Draw(head, LinkList2.linkStaticList2, poses, painter, fever, time);
    }

    private static void Draw(SceneObject? head, List<SceneObject> chain, PoseHistory poses, ShapePainter painter, bool fever, double time)
    {
        SceneObject? previous = head is not null && head.IsLive && !head.IsDestroyed && head.ActiveInHierarchy ? head : null;
        foreach (var part in chain)
        {
            if (part is null || !part.IsLive || part.IsDestroyed || !part.ActiveInHierarchy)
            {
                previous = null;
                continue;
            }
            if (previous is not null) Link(previous, part, ReferenceEquals(previous, head), poses, painter, fever, time);
            previous = part;
        }
    }

    private static void Link(SceneObject a, SceneObject b, bool fromHead, PoseHistory poses, ShapePainter painter, bool fever, double time)
    {
        var ra = a.GetComponent<Renderer>();
        var rb = b.GetComponent<Renderer>();
        if (rb is null) return;
        float sizeB = Diameter(rb);
        float size = fromHead || ra is null ? sizeB : MathF.Min(Diameter(ra), sizeB);
        var pa = poses.Position(a.Transform);
        var pb = poses.Position(b.Transform);
        float length = Vector3.Distance(pa, pb);
        if (length < 1e-3f || length > MaxGap * MathF.Max(size, 0.5f) + (fromHead && ra is not null ? Diameter(ra) / 2 : 0)) return;
        var up = (pb - pa) / length;
        var m = Matrix4x4.CreateScale(size * 0.42f, length, size * 0.42f)
            * Matrix4x4.CreateFromQuaternion(FromUp(up))
            * Matrix4x4.CreateTranslation((pa + pb) / 2);
        var colourOf = fromHead || ra is null ? rb : ra;
        var c = Palette.Mix(Palette.From(colourOf.Material.Color), Palette.From(rb.Material.Color), 0.5f);
        painter.Tube(m, Palette.Darken(c, 0.06f), fever ? Palette.Glow(Palette.Fever, 0.38f + 0.14f * MathF.Sin((float)time * 12f)) : Vector3.Zero);
    }

    private static float Diameter(Renderer r) => MathF.Abs(r.Size.X * r.Transform.LossyScale.X);

    /// <summary>The turn that takes +y onto the given unit direction.</summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
