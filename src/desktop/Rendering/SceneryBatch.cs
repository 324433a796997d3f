using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// The scenery that stands still (buildings with their windows, the ground, tiles, plain blocks)
/// baked into a few big meshes in world space, each drawn with one call instead of one call a
/// part: software GL pays mostly per draw call. A level's pieces are baked once the level has
/// been drawn for a few frames (not in its first frame, which a player waits for, and after the
/// rig is built); the meshes are strips of the level along x, so the ones out of view are not
/// drawn. A baked piece that moves, changes colour, lights up or is hidden leaves the bake for
/// the rest of the level and is drawn on its own again, so the picture is always the live one.
/// </summary>
internal sealed class SceneryBatch : IDisposable
{
    /// <summary>Drawn frames of a new level before its scenery is baked.</summary>
    public const int SettleFrames = 20;

    /// <summary>How wide a strip of the level one baked mesh covers.</summary>
    public const float StripWidth = 8f;

    private const float Tolerance = 1e-4f;
    private const int MaxVertices = 60000;

    private readonly Dictionary<Renderer, (Matrix4x4 Shape, Color Color)> baked = [];
    private readonly HashSet<Renderer> loose = [];
    private readonly List<(Renderer Renderer, Matrix4x4 Shape, Color Color)> candidates = [];
    private readonly List<(Mesh Mesh, Vector3 Min, Vector3 Max)> strips = [];
    private readonly List<(Mesh Mesh, Matrix4x4 M, Color Color, float Gloss, Vector3 Glow, bool TwoSided)> parts = [];
    // Made with the first bake, so compiling it does not hold up the first frame.
    private LitShader? shader;

    // The bake's vertex lists, kept for the next level's bake.
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Color> colors = [];
    private readonly List<ushort> indices = [];
    private EngineGame? game;
    private int sceneLoads = -1;
    private int frames;
    private int seen;
    private bool dirty;

    /// <summary>Baked pieces, for the overlay and tests.</summary>
    public int Count => baked.Count;

    /// <summary>Starts a drawn frame: a new scene forgets the old bake.</summary>
    public void Begin(EngineGame g)
    {
        if (!ReferenceEquals(g, game) || g.SceneLoadCount != sceneLoads)
        {
            game = g;
            sceneLoads = g.SceneLoadCount;
            frames = 0;
            baked.Clear();
            loose.Clear();
            FreeStrips();
        }
        frames++;
        seen = 0;
        candidates.Clear();
    }

    /// <summary>
    /// Whether the bake draws this piece this frame (so it is not to be drawn on its own).
    /// A piece that no longer matches its bake leaves it.
    /// </summary>
    public bool Covers(Renderer r, in Matrix4x4 shape, Color color, bool plain)
    {
        if (baked.TryGetValue(r, out var b))
        {
            if (plain && Same(b.Shape, shape) && SameColor(b.Color, color))
            {
                seen++;
                return true;
            }
            baked.Remove(r);
            loose.Add(r);
            dirty = true;
            return false;
        }
        if (frames == SettleFrames && plain && color.A == 255 && Bakeable(r) && !loose.Contains(r)) candidates.Add((r, shape, color));
        return false;
    }

    /// <summary>Ends the frame's pieces: bakes or re-bakes when needed, then draws the strips in view.</summary>
    public void Draw(ShapePainter painter, ViewVolume view, Vector3 cameraPosition, Vector3 light, Vector3 skyLight, Vector3 groundLight)
    {
        if (seen < baked.Count)
        {
            // Some baked piece was not drawn this frame (hidden or gone): it leaves the bake.
            foreach (var r in baked.Keys)
            {
                if (!r.Visible || !r.SceneObject.ActiveInHierarchy || r.SceneObject.IsDestroyed)
                {
                    baked.Remove(r);
                    loose.Add(r);
                }
            }
            dirty = true;
        }
        if (candidates.Count > 0)
        {
            foreach (var (r, s, c) in candidates) baked[r] = (s, c);
            candidates.Clear();
            dirty = true;
        }
        if (dirty)
        {
            dirty = false;
            Bake(painter);
        }
        if (strips.Count == 0) return;
        shader ??= new LitShader(baked: true);
        shader.SetView(cameraPosition);
        shader.SetLight(light, skyLight, groundLight);
        shader.SetSurface(Color.White, 0, Vector3.Zero);
        // The bake's triangles all face outward (mirrored pieces were turned round as they were baked).
        Gfx.EnableBackfaceCulling();
        Gfx.SetCullFace(1);
        foreach (var (mesh, min, max) in strips)
        {
            if (view.SeesBox(min, max)) Gfx.DrawMesh(mesh, shader.Material, Matrix4x4.Identity);
        }
        painter.ResetCulling();
    }

    /// <summary>Shapes whose look depends only on where they stand (no spinning, bobbing or squashing).</summary>
    private static bool Bakeable(Renderer r) =>
        r.Shape is Shape.Box or Shape.Cylinder or Shape.Sphere or Shape.Mesh or Shape.Tile or Shape.Ground or Shape.Wall or Shape.Girder
        && r.SceneObject.Tag != "DontSpawn" && !WorldRenderer.IsRig(r.SceneObject);

    private static bool SameColor(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static bool Same(in Matrix4x4 a, in Matrix4x4 b)
    {
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                if (MathF.Abs(a[i, j] - b[i, j]) > Tolerance) return false;
            }
        }
        return true;
    }

    private void Bake(ShapePainter painter)
    {
        FreeStrips();
        // The pieces' own draws, taken from the painter rather than drawn, grouped into strips along x.
        var byStrip = new SortedDictionary<int, List<(Mesh Mesh, Matrix4x4 M, Color Color, float Gloss)>>();
        foreach (var (r, (shape, _)) in baked)
        {
            parts.Clear();
            painter.Record = parts;
            painter.Paint(r, shape, 0, Vector3.Zero);
            painter.Record = null;
            foreach (var p in parts)
            {
                // A part wider than a strip (the ground) goes with the other wide ones, drawn whenever in view.
                float width = 2 * MathF.Abs(p.M.M11) + 2 * MathF.Abs(p.M.M21) + 2 * MathF.Abs(p.M.M31);
                int key = width > StripWidth ? int.MinValue : (int)MathF.Floor(p.M.Translation.X / StripWidth);
                if (!byStrip.TryGetValue(key, out var list)) byStrip[key] = list = [];
                list.Add((p.Mesh, p.M, p.Color, p.Gloss));
            }
        }
        parts.Clear();
        foreach (var list in byStrip.Values) Build(list);
    }

    private unsafe void Build(List<(Mesh Mesh, Matrix4x4 M, Color Color, float Gloss)> list)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Flush()
        {
            if (positions.Count == 0) return;
            strips.Add((MeshBuilder.Upload(positions, normals, colors, indices), min, max));
            positions.Clear();
            normals.Clear();
            colors.Clear();
            indices.Clear();
            min = new Vector3(float.MaxValue);
            max = new Vector3(float.MinValue);
        }
        foreach (var (mesh, m, color, gloss) in list)
        {
            if (positions.Count + mesh.VertexCount > MaxVertices) Flush();
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // The gloss rides in the alpha of the vertex colour: baked pieces are all solid.
            var c = new Color(color.R, color.G, color.B, (byte)Math.Clamp((int)MathF.Round(gloss * 255), 0, 255));
            int first = positions.Count;
            bool mirrored = ShapePainter.Mirrors(m);
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                var p = Vector3.Transform(new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]), m);
                var n = Vector3.TransformNormal(new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]), normalMatrix);
                positions.Add(p);
                normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
                colors.Add(c);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            if (mesh.Indices != null)
            {
                for (int i = 0; i < mesh.TriangleCount * 3; i += 3) Triangle(first + mesh.Indices[i], first + mesh.Indices[i + 1], first + mesh.Indices[i + 2]);
            }
            else
            {
                for (int i = 0; i + 2 < mesh.VertexCount; i += 3) Triangle(first + i, first + i + 1, first + i + 2);
            }
            void Triangle(int a, int b, int c)
            {
                indices.Add((ushort)a);
                indices.Add((ushort)(mirrored ? c : b));
                indices.Add((ushort)(mirrored ? b : c));
            }
        }
        Flush();
    }

    private void FreeStrips()
    {
        foreach (var (mesh, _, _) in strips) Gfx.UnloadMesh(mesh);
        strips.Clear();
    }

    public void Dispose()
    {
        FreeStrips();
        shader?.Dispose();
    }
}
