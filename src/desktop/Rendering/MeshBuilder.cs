using System.Numerics;
using Raylib_cs;

namespace Swingcup.Desktop.Rendering;

/// <summary>Collects triangles with normals and uploads them as one raylib mesh.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        normals.Add(na);
        normals.Add(nb);
        normals.Add(nc);
    }

    /// <summary>A flat triangle; its normal faces the side from which a, b, c run counter-clockwise.</summary>
    public void Flat(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        Triangle(a, b, c, n, n, n);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Flat(a, b, c);
        Flat(a, c, d);
    }

    /// <summary>A polygon in the x-y plane pushed out to a slab from z = -0.5 to 0.5 (flat faces, convex outline).</summary>
    public void Extrude(IReadOnlyList<Vector2> outline)
    {
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= outline.Count;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            Flat(new Vector3(centre, 0.5f), new Vector3(a, 0.5f), new Vector3(b, 0.5f));
            Flat(new Vector3(centre, -0.5f), new Vector3(b, -0.5f), new Vector3(a, -0.5f));
            Quad(new Vector3(a, -0.5f), new Vector3(b, -0.5f), new Vector3(b, 0.5f), new Vector3(a, 0.5f));
        }
    }

    /// <summary>
    /// A straight beam from a to b in the x-y plane, thickness across it, between z = back and
    /// z = front: a box along the segment. Its corners pass through map before they are laid down,
    /// so a beam can be drawn in a space of its own (square cells) and squeezed into the unit cube.
    /// A beam that is not solid is its front face alone, for members that are only ever seen from
    /// the front (a software renderer pays for every vertex, seen or culled).
    /// </summary>
    public void Beam(Vector2 a, Vector2 b, float thickness, float back, float front, Func<Vector2, Vector2>? map = null, bool solid = true)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-12f) return;
        var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (thickness / 2);
        map ??= static p => p;
        // Counter-clockwise seen from +z: down the right side, back up the left.
        Span<Vector2> c = [map(a - side), map(b - side), map(b + side), map(a + side)];
        Quad(new(c[0], front), new(c[1], front), new(c[2], front), new(c[3], front));
        if (!solid) return;
        Quad(new(c[3], back), new(c[2], back), new(c[1], back), new(c[0], back));
        for (int i = 0; i < 4; i++)
        {
            var p = c[i];
            var q = c[(i + 1) % 4];
            Quad(new(p, back), new(q, back), new(q, front), new(p, front));
        }
    }

    /// <summary>A surface of revolution about y from a profile of (radius, height) points, smooth shaded.</summary>
    public void Lathe(IReadOnlyList<Vector2> profile, int segments)
    {
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            var p0 = profile[i];
            var p1 = profile[i + 1];
            var along = p1 - p0;
            var n2 = Vector2.Normalize(new Vector2(along.Y, -along.X));
            for (int s = 0; s < segments; s++)
            {
                float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
                Vector3 At(Vector2 p, float a) => new(p.X * MathF.Cos(a), p.Y, p.X * MathF.Sin(a));
                Vector3 Normal(float a) => Vector3.Normalize(new Vector3(n2.X * MathF.Cos(a), n2.Y, n2.X * MathF.Sin(a)));
                // Counter-clockwise seen from the side the normals face, so back faces can be culled.
                Triangle(At(p0, a0), At(p1, a0), At(p1, a1), Normal(a0), Normal(a0), Normal(a1));
                Triangle(At(p0, a0), At(p1, a1), At(p0, a1), Normal(a0), Normal(a1), Normal(a1));
            }
        }
    }

    /// <summary>
    /// A ball of diameter 1 whose vertices are shared between its triangles (raylib's own ball
    /// repeats every vertex for each triangle it is in, and software renderers pay per vertex).
    /// </summary>
    public static unsafe Mesh IndexedSphere(int rings, int slices)
    {
        int count = (rings + 1) * (slices + 1);
        var mesh = new Mesh { VertexCount = count, TriangleCount = rings * slices * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        int v = 0;
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float phi = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                mesh.Vertices[v * 3] = n.X * 0.5f;
                mesh.Vertices[v * 3 + 1] = n.Y * 0.5f;
                mesh.Vertices[v * 3 + 2] = n.Z * 0.5f;
                mesh.Normals[v * 3] = n.X;
                mesh.Normals[v * 3 + 1] = n.Y;
                mesh.Normals[v * 3 + 2] = n.Z;
                mesh.TexCoords[v * 2] = s / (float)slices;
                mesh.TexCoords[v * 2 + 1] = r / (float)rings;
                v++;
            }
        }
        int i = 0;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * (slices + 1) + s, b = a + slices + 1;
                // Counter-clockwise seen from outside.
                mesh.Indices[i++] = (ushort)a;
                mesh.Indices[i++] = (ushort)(a + 1);
                mesh.Indices[i++] = (ushort)b;
                mesh.Indices[i++] = (ushort)(a + 1);
                mesh.Indices[i++] = (ushort)(b + 1);
                mesh.Indices[i++] = (ushort)b;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public Mesh Upload() => Upload(positions, normals);

    /// <summary>
    /// Uploads vertices with their normals as one raylib mesh, with a colour per vertex and
    /// shared vertices when given (else every three vertices are a triangle).
    /// </summary>
    public static unsafe Mesh Upload(List<Vector3> positions, List<Vector3> normals, List<Color>? colors = null, List<ushort>? indices = null)
    {
        var mesh = new Mesh { VertexCount = positions.Count, TriangleCount = (indices?.Count ?? positions.Count) / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(positions.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(positions.Count * 3 * sizeof(float)));
        for (int i = 0; i < positions.Count; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X;
            mesh.Vertices[i * 3 + 1] = positions[i].Y;
            mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Normals[i * 3] = normals[i].X;
            mesh.Normals[i * 3 + 1] = normals[i].Y;
            mesh.Normals[i * 3 + 2] = normals[i].Z;
        }
        if (colors is not null)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(colors.Count * 4));
            for (int i = 0; i < colors.Count; i++)
            {
                mesh.Colors[i * 4] = colors[i].R;
                mesh.Colors[i * 4 + 1] = colors[i].G;
                mesh.Colors[i * 4 + 2] = colors[i].B;
                mesh.Colors[i * 4 + 3] = colors[i].A;
            }
        }
        if (indices is not null)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
            for (int i = 0; i < indices.Count; i++) mesh.Indices[i] = indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
