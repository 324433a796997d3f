using System.Numerics;
using Raylib_cs;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// The meshes every shape is assembled from, all of unit size and centred on the origin:
/// sphere and cube of edge 1, a cylinder of height 1 along y, a toothed saw disc and a
/// guillotine blade as slabs in the x-y plane, and the rubber bell and lip of a plunger cup,
/// opening toward +y.
/// </summary>
internal sealed class MeshBank : IDisposable
{
    public const int SawTeeth = 14;

    public MeshBank()
    {
        Sphere = MeshBuilder.IndexedSphere(16, 24);
        SmallSphere = MeshBuilder.IndexedSphere(8, 12);
        Disc = MakeDisc();
        Cube = Raylib.GenMeshCube(1, 1, 1);
        Cylinder = MakeCylinder();
        Saw = MakeSaw();
        Blade = MakeBlade();
        Bell = MakeBell();
        Lip = MakeLip();
        Ring = Raylib.GenMeshTorus(0.18f, 1f, 8, 22);
        Gear = MakeGear();
        Snowflake = MakeSnowflake();
        Sun = MakeSun();
        Wheel = MakeWheel();
    }

    public Mesh Sphere { get; }

    /// <summary>A coarser ball for small things (arm balls, knuckles): a fraction of the vertices, the same look at their size.</summary>
    public Mesh SmallSphere { get; }

    /// <summary>A flat round patch of diameter 1 in the x-z plane, facing up (ground shadows).</summary>
    public Mesh Disc { get; }

    public Mesh Cube { get; }

    public Mesh Cylinder { get; }

    public Mesh Saw { get; }

    public Mesh Blade { get; }

    public Mesh Bell { get; }

    public Mesh Ring { get; }

    /// <summary>A cog of ten square teeth, a slab in the x-y plane of diameter 1.</summary>
    public Mesh Gear { get; }

    /// <summary>A six-armed snow crystal of beams, diameter 1, in the x-y plane.</summary>
    public Mesh Snowflake { get; }

    /// <summary>A star of twelve rays around a disc, diameter 1, in the x-y plane.</summary>
    public Mesh Sun { get; }

    /// <summary>A spoked wheel with its rim, diameter 1, in the x-y plane.</summary>
    public Mesh Wheel { get; }

    /// <summary>The thick rubber lip of a cup: a rounded ring of outer diameter 1 and height 1.</summary>
    public Mesh Lip { get; }

    private static Mesh MakeDisc()
    {
        const int segments = 20;
        var b = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            b.Flat(Vector3.Zero, new Vector3(0.5f * MathF.Cos(a1), 0, 0.5f * MathF.Sin(a1)), new Vector3(0.5f * MathF.Cos(a0), 0, 0.5f * MathF.Sin(a0)));
        }
        return b.Upload();
    }

    private static Mesh MakeCylinder()
    {
        var b = new MeshBuilder();
        b.Lathe([new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0, 0.5f)], 16);
        return b.Upload();
    }

    private static Mesh MakeSaw()
    {
        var outline = new List<Vector2>();
        for (int i = 0; i < SawTeeth; i++)
        {
            float a = i * MathF.Tau / SawTeeth;
            float step = MathF.Tau / SawTeeth;
            outline.Add(Polar(0.40f, a));
            outline.Add(Polar(0.5f, a + step * 0.72f));
            outline.Add(Polar(0.42f, a + step * 0.8f));
        }
        var b = new MeshBuilder();
        b.Extrude(outline);
        return b.Upload();
    }

    private static Vector2 Polar(float r, float a) => new(r * MathF.Cos(a), r * MathF.Sin(a));

    private static Mesh MakeGear()
    {
        const int teeth = 10;
        var outline = new List<Vector2>();
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth, step = MathF.Tau / teeth;
            outline.Add(Polar(0.38f, a));
            outline.Add(Polar(0.5f, a + step * 0.12f));
            outline.Add(Polar(0.5f, a + step * 0.45f));
            outline.Add(Polar(0.38f, a + step * 0.57f));
        }
        var b = new MeshBuilder();
        b.Extrude(outline);
        return b.Upload();
    }

    private static Mesh MakeSnowflake()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            b.Beam(Vector2.Zero, Polar(0.5f, a), 0.07f, -0.5f, 0.5f);
            foreach (float at in new[] { 0.22f, 0.36f })
            {
                var root = Polar(at, a);
                float arm = at < 0.3f ? 0.14f : 0.1f;
                b.Beam(root, root + Polar(arm, a + 0.9f), 0.05f, -0.5f, 0.5f);
                b.Beam(root, root + Polar(arm, a - 0.9f), 0.05f, -0.5f, 0.5f);
            }
        }
        return b.Upload();
    }

    private static Mesh MakeSun()
    {
        const int rays = 12;
        var outline = new List<Vector2>();
        for (int i = 0; i < rays; i++)
        {
            float a = i * MathF.Tau / rays, step = MathF.Tau / rays;
            outline.Add(Polar(0.5f, a));
            outline.Add(Polar(0.33f, a + step / 2));
        }
        var b = new MeshBuilder();
        b.Extrude(outline);
        return b.Upload();
    }

    private static Mesh MakeWheel()
    {
        const int rim = 18, spokes = 8;
        var b = new MeshBuilder();
        for (int i = 0; i < rim; i++)
        {
            float a0 = i * MathF.Tau / rim, a1 = (i + 1) * MathF.Tau / rim;
            b.Beam(Polar(0.45f, a0 - 0.04f), Polar(0.45f, a1 + 0.04f), 0.1f, -0.5f, 0.5f);
        }
        for (int i = 0; i < spokes; i++) b.Beam(Vector2.Zero, Polar(0.42f, i * MathF.Tau / spokes), 0.05f, -0.4f, 0.4f);
        return b.Upload();
    }

    private static Mesh MakeBlade()
    {
        // A heavy blade whose cutting edge slopes down to the left.
        var b = new MeshBuilder();
        b.Extrude([new(-0.5f, -0.5f), new(0.5f, -0.15f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]);
        return b.Upload();
    }

    private static Mesh MakeBell()
    {
        var b = new MeshBuilder();
        b.Lathe(
        [
            new(0f, -0.5f), new(0.16f, -0.48f), new(0.3f, -0.36f), new(0.41f, -0.17f),
            new(0.47f, 0.06f), new(0.5f, 0.3f), new(0.5f, 0.42f), new(0.44f, 0.5f), new(0.36f, 0.42f),
        ], 24);
        return b.Upload();
    }

    private static Mesh MakeLip()
    {
        var b = new MeshBuilder();
        b.Lathe(
        [
            new(0.3f, -0.5f), new(0.44f, -0.5f), new(0.49f, -0.3f), new(0.5f, 0f), new(0.49f, 0.3f),
            new(0.44f, 0.5f), new(0.3f, 0.5f), new(0.27f, 0f), new(0.3f, -0.5f),
        ], 28);
        return b.Upload();
    }

    private readonly Dictionary<(int Cols, int Rows), Mesh> windows = [];
    private readonly Dictionary<(int Cols, int Rows), Mesh> girders = [];

    /// <summary>
    /// An open steel frame filling the unit cube's face: posts between cols columns, a strut at
    /// every row and a brace across every cell, zig-zagging, with the sky showing between them.
    /// The frame is laid out in square cells, so a piece sized cols × rows of about equal steps
    /// keeps its members of one thickness. Only the front faces are made: the frames stand behind
    /// the walls and are seen from the front alone.
    /// </summary>
    public Mesh Girder(int cols, int rows)
    {
        if (girders.TryGetValue((cols, rows), out var mesh)) return mesh;
        var b = new MeshBuilder();
        Vector2 Map(Vector2 p) => new(p.X / cols - 0.5f, p.Y / rows - 0.5f);
        const float post = 0.16f, strut = 0.12f, brace = 0.09f;
        for (int x = 0; x <= cols; x++)
        {
            float at = Math.Clamp(x, post / 2, cols - post / 2);
            b.Beam(new(at, 0), new(at, rows), post, -0.5f, 0.5f, Map, solid: false);
        }
        for (int y = 0; y <= rows; y++)
        {
            float at = Math.Clamp(y, strut / 2, rows - strut / 2);
            b.Beam(new(0, at), new(cols, at), strut, -0.5f, 0.45f, Map, solid: false);
        }
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < cols; x++)
            {
                bool rising = (x + y) % 2 == 0;
                b.Beam(new(x, rising ? y : y + 1), new(x + 1, rising ? y + 1 : y), brace, -0.5f, 0.4f, Map, solid: false);
            }
        }
        mesh = b.Upload();
        girders[(cols, rows)] = mesh;
        return mesh;
    }

    /// <summary>
    /// All the windows of a building face in one mesh (one draw instead of one a window): a grid
    /// of cols × rows small slabs on the front of the unit cube, each w × h of the face.
    /// </summary>
    public Mesh Windows(int cols, int rows)
    {
        if (windows.TryGetValue((cols, rows), out var mesh)) return mesh;
        var b = new MeshBuilder();
        float w = 0.55f / cols, h = 0.6f / rows;
        const float front = 0.52f, back = 0.48f;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < cols; x++)
            {
                float cx = -0.5f + (x + 0.5f) / cols, cy = -0.5f + (y + 0.5f) / rows;
                float l = cx - w / 2, r = cx + w / 2, bo = cy - h / 2, t = cy + h / 2;
                // The face and its four edges; the back is inside the wall.
                b.Quad(new(l, bo, front), new(r, bo, front), new(r, t, front), new(l, t, front));
                b.Quad(new(l, t, back), new(l, t, front), new(r, t, front), new(r, t, back));
                b.Quad(new(l, bo, back), new(r, bo, back), new(r, bo, front), new(l, bo, front));
                b.Quad(new(l, bo, back), new(l, bo, front), new(l, t, front), new(l, t, back));
                b.Quad(new(r, bo, back), new(r, t, back), new(r, t, front), new(r, bo, front));
            }
        }
        mesh = b.Upload();
        windows[(cols, rows)] = mesh;
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in new[] { Sphere, SmallSphere, Disc, Cube, Cylinder, Saw, Blade, Bell, Ring, Lip, Gear, Snowflake, Sun, Wheel }) Gfx.UnloadMesh(m);
        foreach (var m in windows.Values) Gfx.UnloadMesh(m);
        foreach (var m in girders.Values) Gfx.UnloadMesh(m);
        windows.Clear();
        girders.Clear();
    }
}
