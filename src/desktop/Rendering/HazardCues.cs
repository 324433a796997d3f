using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;
using Swingcup.Game.Play;
using Transform = Swingcup.Engine.Transform;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// What makes the things that cut stand out from any level's sky, walls and ground, in picture
/// pixels around the 3D scene: a red glow behind every saw and guillotine blade (drawn before the
/// scene), and over it the saws' whirling rims and, for every guillotine, the band its blade sweeps
/// through with a trail behind the blade that says which way it is going and how fast.
/// </summary>
internal static class HazardCues
{
    private static readonly Color Glow = new(255, 60, 50, 255);
    private static readonly Color Trail = new(255, 85, 60, 255);

    /// <summary>How long a stretch of its swing a guillotine's trail shows, in seconds.</summary>
    public const float TrailSeconds = 0.18f;

    /// <summary>The red glow behind saws and guillotine blades; before the scene is drawn.</summary>
    public static void Halos(IReadOnlyList<(Renderer Renderer, Matrix4x4 World)> drawn, Camera3D camera, int width, int height, double time)
    {
        for (int i = 0; i < drawn.Count; i++)
        {
            var (r, world) = drawn[i];
            if (r.Shape is not (Shape.SawBlade or Shape.GuillotineBlade)) continue;
            var at = Vector3.Transform(r.Offset, world);
            if (!SceneOverlay.InFront(camera, at)) continue;
            var p = Raylib.GetWorldToScreenEx(at, camera, width, height);
            float size = MathF.Max(MathF.Abs(r.Size.X * r.Transform.LossyScale.X), MathF.Abs(r.Size.Y * r.Transform.LossyScale.Y)) * SceneOverlay.PixelsPerUnit(camera, at, height);
            float pulse = 1 + 0.1f * MathF.Sin((float)time * 7 + at.X);
            Gfx.DrawCircleGradient((int)p.X, (int)p.Y, size * 1.3f * pulse, Palette.With(Glow, 0.75f), Palette.With(Glow, 0f));
        }
    }

    /// <summary>The saws' whirling rims and the guillotines' sweeps; after the scene is drawn.</summary>
    public static void Draw(IReadOnlyList<(Renderer Renderer, Matrix4x4 World)> drawn, IReadOnlyList<GuillotineSwing> guillotines,
        Func<Transform, Vector3> drawnPosition, Camera3D camera, int width, int height, double time, double gameTime)
    {
        for (int i = 0; i < drawn.Count; i++)
        {
            var (r, world) = drawn[i];
            if (r.Shape != Shape.SawBlade) continue;
            var at = Vector3.Transform(r.Offset, world);
            if (!SceneOverlay.InFront(camera, at)) continue;
            var p = Raylib.GetWorldToScreenEx(at, camera, width, height);
            float radius = MathF.Abs(r.Size.X * r.Transform.LossyScale.X) * 0.5f * SceneOverlay.PixelsPerUnit(camera, at, height);
            SawRim(p, radius, time);
        }
        for (int i = 0; i < guillotines.Count; i++)
        {
            if (guillotines[i].Shown) Sweep(guillotines[i], drawnPosition, camera, width, height, gameTime);
        }
    }

    /// <summary>Three short arcs just outside the teeth, turning with the blade.</summary>
    private static void SawRim(Vector2 p, float radius, double time)
    {
        // The blade turns at 9 radians a second, clockwise on the screen.
        float turn = (float)(time * 9 * 180 / Math.PI % 360);
        float inner = radius * 1.14f, outer = radius * 1.14f + MathF.Max(4, radius * 0.12f);
        for (int k = 0; k < 3; k++)
        {
            float start = turn + k * 120;
            Gfx.DrawRing(p, inner - 2, outer + 2, start, start + 55, 10, Palette.With(Palette.Ink, 0.55f));
            Gfx.DrawRing(p, inner, outer, start + 2, start + 53, 10, Palette.With(Color.White, 0.85f));
        }
    }

    /// <summary>The band the blade sweeps between the ends of its swing, and a trail behind it.</summary>
    private static void Sweep(GuillotineSwing swing, Func<Transform, Vector3> drawnPosition, Camera3D camera, int width, int height, double gameTime)
    {
        var blade = swing.Blade;
        var pivot = drawnPosition(swing.Pivot);
        var hang = blade.LocalPosition;
        float length = hang.Length();
        if (length < 0.5f || !SceneOverlay.InFront(camera, pivot)) return;
        var p = Raylib.GetWorldToScreenEx(pivot, camera, width, height);
        float ppu = SceneOverlay.PixelsPerUnit(camera, pivot, height);
        // The blade hangs this way at rest; the swing turns it about z between its two ends.
        float rest = MathF.Atan2(hang.Y, hang.X) * 180 / MathF.PI;
        float from = rest + swing.FromDegrees, to = rest + swing.ToDegrees;
        var now = drawnPosition(blade) - pivot;
        float current = MathF.Atan2(now.Y, now.X) * 180 / MathF.PI;
        float inner = (length - 0.45f) * ppu, outer = (length + 0.45f) * ppu;
        // Screen angles run clockwise (y points down), world angles anticlockwise.
        Gfx.DrawRing(p, inner, outer, -to, -from, 32, Palette.With(Trail, 0.13f));
        Gfx.DrawRing(p, outer, outer + 3, -to, -from, 32, Palette.With(Trail, 0.45f));
        Gfx.DrawRing(p, inner - 3, inner, -to, -from, 32, Palette.With(Trail, 0.45f));
        // The trail: where the blade was a moment ago, fading away from it.
        float behind = swing.AngleAt(gameTime) - swing.AngleAt(gameTime - TrailSeconds);
        if (MathF.Abs(behind) < 1) return;
        const int pieces = 6;
        for (int k = 0; k < pieces; k++)
        {
            float a0 = current - behind * k / pieces, a1 = current - behind * (k + 1) / pieces;
            Gfx.DrawRing(p, inner + 4, outer - 4, -a0, -a1, 6, Palette.With(Trail, 0.5f * (1 - k / (float)pieces)));
        }
    }
}
