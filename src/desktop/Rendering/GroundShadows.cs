using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// Soft round shadows on the top of the ground under everything that casts one: darker and
/// tighter the lower the object hangs, gone once it is far above. Each is two flat discs.
/// </summary>
internal static class GroundShadows
{
    private const float Reach = 14f;

    // Kept from frame to frame, so that drawing allocates nothing.
    private static readonly List<(float Top, float Left, float Right, float Front)> Grounds = [];

    public static void Draw(IReadOnlyList<(Renderer Renderer, Matrix4x4 World)> drawn, ShapePainter painter)
    {
        var grounds = Grounds;
        grounds.Clear();
        for (int i = 0; i < drawn.Count; i++)
        {
            var (r, world) = drawn[i];
            if (r.Shape != Shape.Ground) continue;
            var c = Vector3.Transform(r.Offset, world);
            var half = Vector3.Abs(r.Size * r.Transform.LossyScale) / 2;
            grounds.Add((c.Y + half.Y, c.X - half.X, c.X + half.X, c.Z + half.Z));
        }
        if (grounds.Count == 0) return;
        for (int i = 0; i < drawn.Count; i++)
        {
            var (r, world) = drawn[i];
            if (!r.CastShadow || r.Shape is Shape.Ground or Shape.Wall or Shape.Tile) continue;
            var at = Vector3.Transform(r.Offset, world);
            float size = MathF.Abs(r.Size.X * r.Transform.LossyScale.X);
            foreach (var g in grounds)
            {
                float height = at.Y - g.Top;
                if (at.X < g.Left || at.X > g.Right || height < 0 || height > Reach) continue;
                float k = 1 - height / Reach;
                float spread = size * (1.1f + height * 0.08f);
                // Two flat discs, a wide faint one and a tight darker one, read as a soft shadow.
                for (int layer = 0; layer < 2; layer++)
                {
                    float s = spread * (1 - layer * 0.4f);
                    var m = Matrix4x4.CreateScale(s, 1, s * 0.5f) * Matrix4x4.CreateTranslation(at.X + height * 0.12f, g.Top + 0.02f + layer * 0.005f, at.Z);
                    painter.Flat(m, new Color(30, 40, 30, (int)(55 * k * k)));
                }
                break;
            }
        }
    }
}
