using System.Numerics;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// What the camera can see: the six planes of its view, to leave out shapes that lie wholly
/// outside it. A shape is judged by a ball around its unit mesh (the meshes fit in a unit
/// cube, the ring a little more), so nothing partly seen is ever left out.
/// </summary>
public sealed class ViewVolume
{
    /// <summary>The ball around a unit mesh, with room for the ring and a cup's rim.</summary>
    private const float MeshRadius = 1.3f;

    private readonly Vector4[] planes = new Vector4[6];

    public void Set(CameraPose pose, float aspect)
    {
        var view = Matrix4x4.CreateLookAt(pose.Position, pose.Target, Vector3.UnitY);
        float fov = Math.Clamp(pose.FieldOfView, 1f, 170f) * MathF.PI / 180f;
        var m = view * Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, 0.05f, 4000f);
        // Clip space is v * m; each plane is a sum or difference of m's columns (the fourth one and one of the others).
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < planes.Length; i++)
        {
            float n = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (n > 0) planes[i] /= n;
        }
    }

    /// <summary>Whether any of a shape (a unit mesh placed by this matrix) may be in view.</summary>
    public bool Sees(in Matrix4x4 shape)
    {
        var centre = shape.Translation;
        float scale = MathF.Max(new Vector3(shape.M11, shape.M12, shape.M13).Length(), MathF.Max(new Vector3(shape.M21, shape.M22, shape.M23).Length(), new Vector3(shape.M31, shape.M32, shape.M33).Length()));
        float radius = scale * MeshRadius;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>Whether any of a box given by its corners (world space) may be in view.</summary>
    public bool SeesBox(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            // The box's corner farthest along the plane's normal.
            float x = p.X >= 0 ? max.X : min.X, y = p.Y >= 0 ? max.Y : min.Y, z = p.Z >= 0 ? max.Z : min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0) return false;
        }
        return true;
    }
}
