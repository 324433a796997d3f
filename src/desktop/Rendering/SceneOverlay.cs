/*
 * Turns points of the 3D scene into flat shapes in three steps: a point not clearly ahead of the
 * camera is dropped by InFront, Raylib projects the rest to a pixel position, and PixelsPerUnit
 * scales their size with distance. Halos, GrabRing and Labels all take that path, so the width and
 * height passed in must be those of the target being drawn on. Only Labels needs an instance, for
 * its text painter and label list.
 */
using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// The flat touches around the 3D scene, in render-target pixels: soft halos behind pickups
/// (drawn before the scene) and the 3D text labels standing on the tiles (drawn after it).
/// </summary>
internal sealed class SceneOverlay(TextPainter text)
{
    private readonly LiveList<TextLabel3D> labels = new();

    /// <summary>
    /// Pixels that one scene unit covers at that distance. FovY is in degrees, so PI / 360 gives
    /// half the angle in radians: with FovY 90, distance 10 and height 960 the result is 960 / (2 *
    /// 10 * 1) = 48.
    /// </summary>
    public static float PixelsPerUnit(Camera3D camera, Vector3 at, int height)
    {
        // The floor keeps the division below finite when the point sits on the camera.
        float distance = MathF.Max(0.01f, Vector3.Distance(camera.Position, at));
        return height / (2 * distance * MathF.Tan(camera.FovY * MathF.PI / 360f));
    }

    /// <summary>
    /// Measures depth along the view direction, in scene units. Without this test a point behind
    /// the camera would still project to a pixel, mirrored.
    /// </summary>
    public static bool InFront(Camera3D camera, Vector3 at) =>
        Vector3.Dot(at - camera.Position, Vector3.Normalize(camera.Target - camera.Position)) > 0.1f;

    /// <summary>Halos behind glowing things (pickups; the head in fever mode); they pulse gently.</summary>
    public static void Halos(IReadOnlyList<(Renderer Renderer, Matrix4x4 World)> drawn, Camera3D camera, int width, int height, double time, bool fever)
    {
        for (int i = 0; i < drawn.Count; i++)
        {
            var (r, world) = drawn[i];
            bool hot = fever && r.Shape == Shape.Head && r.SceneObject.Tag == "Player";
            if (r.Shape != Shape.Pickup && !hot) continue;
            var at = Vector3.Transform(r.Offset, world);
            if (!InFront(camera, at)) continue;
            var p = Raylib.GetWorldToScreenEx(at, camera, width, height);
            // A mirrored object has a negative scale, hence the absolute value.
            float size = MathF.Abs(r.Size.X * r.Transform.LossyScale.X) * PixelsPerUnit(camera, at, height);
            // Fever swings between 1.25 and 1.75, pickups between 0.92 and 1.08; at.X shifts the
            // phase so pickups side by side do not beat together.
            float pulse = hot ? 1.5f + 0.25f * MathF.Sin((float)time * 12) : 1 + 0.08f * MathF.Sin((float)time * 4 + at.X);
            var c = hot ? Palette.Fever : Palette.From(r.Material.Color);
            Gfx.DrawCircleGradient((int)p.X, (int)p.Y, size * 1.25f * pulse, Palette.With(Palette.Lighten(c, 0.4f), hot ? 0.8f : 0.55f), Palette.With(c, 0f));
        }
    }

    /// <summary>A bright throbbing ring around the free cup: a press now would stick it.</summary>
    public static void GrabRing(Vector3 cup, Camera3D camera, int width, int height, double time)
    {
        if (!InFront(camera, cup)) return;
        var p = Raylib.GetWorldToScreenEx(cup, camera, width, height);
        float ppu = PixelsPerUnit(camera, cup, height);
        float beat = 0.5f + 0.5f * MathF.Sin((float)time * 12);
        // From 0.95 to 1.1 scene units as beat runs from 0 to 1.
        float radius = (0.95f + 0.15f * beat) * ppu;
        float thick = MathF.Max(6, 0.2f * ppu);
        Gfx.DrawCircleGradient((int)p.X, (int)p.Y, radius * 1.45f, new Color(210, 255, 120, (int)(110 + 60 * beat)), new Color(210, 255, 120, 0));
        Gfx.DrawRing(p, radius - thick - 3, radius + 3, 0, 360, 48, new Color(30, 60, 20, 120));
        Gfx.DrawRing(p, radius - thick, radius, 0, 360, 48, new Color(140, 255, 80, (int)(215 + 40 * beat)));
        Gfx.DrawRing(p, radius - thick * 0.6f, radius - thick * 0.25f, 0, 360, 48, new Color(250, 255, 230, 230));
    }

    /// <summary>Every shown 3D label, facing the viewer, sized by its letter height in scene units.</summary>
    public void Labels(EngineGame game, Camera3D camera, int width, int height, Func<SceneObject, float>? flashOf = null)
    {
        foreach (var label in labels.Of(game))
        {
            if (!label.SceneObject.ActiveInHierarchy || string.IsNullOrEmpty(label.Text)) continue;
            var at = label.Transform.Position;
            if (!InFront(camera, at)) continue;
            var p = Raylib.GetWorldToScreenEx(at, camera, width, height);
            float flash = flashOf?.Invoke(label.SceneObject) ?? 0;
            // A full flash of 1 makes the letters 2.1 times as tall, and the limits below judge
            // that enlarged size.
            float size = label.Size * PixelsPerUnit(camera, at, height) * (1 + 1.1f * flash);
            if (size < 4 || size > height) continue;
            // Symmetric about the projected point and two targets wide, so centred words stay on
            // it.
            var box = new Rectangle(p.X - width, p.Y - size, width * 2, size * 2);
            var colour = Palette.Mix(Palette.From(label.Color), new Color(255, 235, 90, 255), flash);
            // Drawn before the words so that the glow lies behind them.
            if (flash > 0) Gfx.DrawCircleGradient((int)p.X, (int)p.Y, size * 1.6f, Palette.With(new Color(255, 240, 150, 255), 0.7f * flash), new Color(255, 240, 150, 0));
            text.Block(label.Text, box, size, colour, outline: true, align: 1);
        }
    }
}
