using System.Numerics;
using Raylib_cs;
using Swingcup.Desktop.Rendering;
using Swingcup.Game.Play;

namespace Swingcup.Desktop.Ghosts;

/// <summary>
/// Draws the ghost of the scene's best run: a pale see-through rig (head, balls and the tube of
/// each arm) where the best run stood at the same level frame, blended between its last two
/// frames as the live rig is. It only reads the poses played beforehand; the live game never
/// sees it.
/// </summary>
internal sealed class GhostPainter
{
    private static readonly Color Body = new(175, 225, 255, 150);
    private static readonly Vector3 Glow = new(0.35f, 0.5f, 0.65f);

    /// <summary>Head and balls are drawn a little behind the live rig, so the live one stays in front where they meet.</summary>
    private const float Behind = -0.6f;

    public RigPoses? Poses { get; set; }

    /// <summary>The ghost's level frame now (the last frame run), and how far the drawn moment is past the frame before it.</summary>
    public int Frame { get; set; } = -1;

    public float Fraction { get; set; } = 1;

    public void Draw(ShapePainter painter)
    {
        var poses = Poses;
        int f = Math.Min(Frame, (poses?.Count ?? 0) - 1);
        if (poses is null || f < 0) return;
        int before = Math.Max(0, f - 1);
        var shift = new Vector3(0, 0, Behind);
        painter.Sphere(Matrix4x4.CreateScale(1.6f) * Matrix4x4.CreateTranslation(Blend(poses.Head(before), poses.Head(f)) + shift), Body, Glow);
        DrawArm(painter, poses, before, f, arm1: true, shift);
        DrawArm(painter, poses, before, f, arm1: false, shift);
    }

    private void DrawArm(ShapePainter painter, RigPoses poses, int before, int f, bool arm1, Vector3 shift)
    {
        var now = poses.Arm(f, arm1);
        var then = poses.Arm(before, arm1);
        var head = Blend(poses.Head(before), poses.Head(f)) + shift;
        var last = head;
        for (int i = 0; i < now.Length; i++)
        {
            var p = (i < then.Length ? Blend(then[i], now[i]) : now[i]) + shift;
            float r = i == now.Length - 1 ? 0.72f : 0.56f;
            painter.Sphere(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(p), Body, Glow);
            float length = Vector3.Distance(last, p);
            if (length > 1e-3f && length < 4)
            {
                var m = Matrix4x4.CreateScale(0.4f, length, 0.4f) * Matrix4x4.CreateFromQuaternion(FromUp((p - last) / length)) * Matrix4x4.CreateTranslation((p + last) / 2);
                painter.Tube(m, Body, Glow);
            }
            last = p;
        }
    }

    private Vector3 Blend(Vector3 a, Vector3 b) => Vector3.Lerp(a, b, Fraction);

    private static Quaternion FromUp(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
