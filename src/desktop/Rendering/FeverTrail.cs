using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>While fever mode is on, the head leaves a fading trail of glowing ghosts.</summary>
internal sealed class FeverTrail
{
    private const int Length = 12;

    // A ghost every other frame spreads the trail over the last 0.4 s of flight.
    private const int Spacing = 2;

    private int tick;

    private readonly Queue<(Vector3 Position, float Size)> points = new();
    private readonly LiveList<Renderer> renderers = new();

    public void Update(EngineGame game, bool fever)
    {
        if (!fever)
        {
            points.Clear();
            return;
        }
        foreach (var r in renderers.Of(game))
        {
            if (r.Shape != Shape.Head || r.SceneObject.Tag != "Player" || !r.SceneObject.ActiveInHierarchy) continue;
            if (tick++ % Spacing != 0) return;
            var s = r.Transform.LossyScale * r.Size;
            points.Enqueue((r.Transform.TransformPoint(r.Offset), MathF.Abs(s.X)));
            while (points.Count > Length) points.Dequeue();
            return;
        }
    }

    public void Draw(ShapePainter painter, double time)
    {
        int i = 0;
        foreach (var (p, size) in points)
        {
            // The newest point sits inside the head itself.
            if (i >= points.Count - 1) break;
            float k = (i + 1f) / (points.Count + 1f);
            var color = Palette.With(Palette.Mix(Palette.Fever, new Color(255, 230, 120, 255), k), 0.45f * k);
            var m = Matrix4x4.CreateScale(size * (0.5f + 0.45f * k)) * Matrix4x4.CreateTranslation(p);
            painter.Sphere(m, color, Palette.Glow(Palette.Fever, 0.5f + 0.2f * MathF.Sin((float)time * 10)));
            i++;
        }
    }
}
