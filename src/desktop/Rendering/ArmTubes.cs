using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game.Play;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// Draws the arms as soft tubes laid out by <see cref="ArmLayout"/>: from inside the head through
/// every ball to the hand, with a round knuckle at every bend so the tube never shows a seam.
/// The head and the hands are drawn as solid shapes around the tube's ends, so the joins are
/// hidden inside them.
/// </summary>
internal sealed class ArmTubes
{
    private readonly ArmLayout layout = new();
    private readonly List<TubeSegment> tubes = [];

    public void Draw(LevelView level, Func<Transform, Vector3> positionOf, ShapePainter painter, bool fever, double time)
    {
        var glow = fever ? WorldRenderer.FeverGlow(time) : Vector3.Zero;
        foreach (var path in layout.Read(level, positionOf))
        {
            ArmLayout.Tubes(path, tubes);
            for (int i = 0; i < tubes.Count; i++)
            {
                var t = tubes[i];
                var a = path.Points[t.From];
                var b = path.Points[t.To];
                var c = Palette.Darken(Palette.Mix(Palette.From(a.Colour), Palette.From(b.Colour), 0.5f), 0.06f);
                float length = Vector3.Distance(t.A, t.B);
                if (length > 1e-4f)
                {
                    var m = Matrix4x4.CreateScale(t.Radius * 2, length, t.Radius * 2)
                        * Matrix4x4.CreateFromQuaternion(FromUp((t.B - t.A) / length))
                        * Matrix4x4.CreateTranslation((t.A + t.B) / 2);
                    painter.Tube(m, c, glow);
                }
                // A knuckle where this tube meets the next one, as thick as the thicker of the two;
                // where a ball sits, the ball itself is the knuckle.
                if (i + 1 < tubes.Count && b.Part is null)
                {
                    float r = MathF.Max(t.Radius, tubes[i + 1].Radius);
                    painter.Sphere(Matrix4x4.CreateScale(r * 2) * Matrix4x4.CreateTranslation(t.B), c, glow);
                }
            }
        }
    }

    /// <summary>The turn that takes +y onto the given unit direction.</summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
