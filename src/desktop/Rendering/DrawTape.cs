using System.Numerics;
using Raylib_cs;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// Writes down the raylib calls of some drawn frames (every <see cref="Every"/>th after the first
/// <see cref="Skip"/>, at most <see cref="MaxFrames"/>), with the meshes, shaders and font they
/// use, so a bare raylib program can draw the same frames and show what the window's own work
/// costs beside raylib's. Only the window benchmark asks for it, by naming the file in the
/// environment variable <see cref="Variable"/>; the frames taped are left out of the window's
/// drawing time, which the taping itself slows.
/// </summary>
internal sealed class DrawTape : IDisposable
{
    public const string Variable = "SWINGCUP_DRAW_TAPE";

    public const string Magic = "swingcup-draw-tape 1";

    public const int Skip = 120, Every = 15, MaxFrames = 200;

    /// <summary>The sources of every shader loaded, by id, for the tape to carry.</summary>
    public static readonly Dictionary<uint, (string Vertex, string Fragment)> Sources = [];

    /// <summary>The tape of this run, when one is being written.</summary>
    public static DrawTape? Current { get; private set; }

    private readonly BinaryWriter w;
    private readonly Dictionary<uint, int> meshes = [];
    private readonly HashSet<uint> shaders = [];
    private int nextMesh;
    private int taped;

    private DrawTape(string path, int width, int height, string? font)
    {
        w = new BinaryWriter(new BufferedStream(File.Create(path), 1 << 16));
        w.Write(Magic);
        w.Write(width);
        w.Write(height);
        w.Write(font ?? "");
    }

    /// <summary>Opens the tape the environment names, if it names one; a tape that cannot be written is left out with one line.</summary>
    public static void OpenFromEnvironment(int width, int height, string? font, Action<string> log)
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            Current = new DrawTape(path, width, height, font);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"draw tape: {path} could not be written ({e.Message})");
        }
    }

    /// <summary>Starts taping the drawn frame with this number, if it is one of those taped.</summary>
    public bool Begin(long drawnFrame)
    {
        if (drawnFrame < Skip || (drawnFrame - Skip) % Every != 0 || taped >= MaxFrames) return false;
        taped++;
        Gfx.Tape = this;
        Op(DrawOp.Frame);
        return true;
    }

    /// <summary>Ends the frame begun.</summary>
    public void End()
    {
        Op(DrawOp.EndFrame);
        Gfx.Tape = null;
    }

    public DrawTape Op(DrawOp op)
    {
        w.Write((byte)op);
        return this;
    }

    public DrawTape Put(int v)
    {
        w.Write(v);
        return this;
    }

    public DrawTape Put(float v)
    {
        w.Write(v);
        return this;
    }

    public DrawTape Put(string v)
    {
        w.Write(v);
        return this;
    }

    public DrawTape Put(Color c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
        return this;
    }

    public DrawTape Put(Vector2 v) => Put(v.X).Put(v.Y);

    public DrawTape Put(Rectangle r) => Put(r.X).Put(r.Y).Put(r.Width).Put(r.Height);

    public DrawTape Put(Matrix4x4 m)
    {
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++) w.Write(m[i, j]);
        }
        return this;
    }

    public unsafe void Mesh(Mesh mesh, Material material, Matrix4x4 transform)
    {
        if (!meshes.TryGetValue(mesh.VaoId, out int id))
        {
            id = meshes[mesh.VaoId] = nextMesh++;
            Define(id, mesh);
        }
        Shader(material.Shader);
        Op(DrawOp.Mesh).Put(id).Put((int)material.Shader.Id).Put(material.Maps[(int)MaterialMapIndex.Albedo].Color).Put(transform);
    }

    public void Uniform(Shader shader, int location, ShaderUniformDataType type, float x, float y, float z)
    {
        Shader(shader);
        Op(DrawOp.Uniform).Put((int)shader.Id).Put(location).Put((int)type).Put(x);
        if (type == ShaderUniformDataType.Vec3) Put(y).Put(z);
    }

    /// <summary>A mesh let go of: its vertex array's id may come back for another.</summary>
    public static void Forget(Mesh mesh) => Current?.meshes.Remove(mesh.VaoId);

    private unsafe void Shader(Shader shader)
    {
        if (!shaders.Add(shader.Id)) return;
        var (vertex, fragment) = Sources.TryGetValue(shader.Id, out var s) ? s : ("", "");
        Op(DrawOp.DefineShader).Put((int)shader.Id).Put(vertex).Put(fragment);
        for (int i = 0; i < 32; i++) Put(shader.Locs[i]);
    }

    private unsafe void Define(int id, Mesh mesh)
    {
        Op(DrawOp.DefineMesh).Put(id).Put(mesh.VertexCount).Put(mesh.TriangleCount);
        byte has = (byte)((mesh.Vertices != null ? 1 : 0) | (mesh.Normals != null ? 2 : 0) | (mesh.Colors != null ? 4 : 0) | (mesh.TexCoords != null ? 8 : 0) | (mesh.Indices != null ? 16 : 0));
        w.Write(has);
        int n = mesh.VertexCount;
        if (mesh.Vertices != null) w.Write(new ReadOnlySpan<byte>(mesh.Vertices, n * 3 * sizeof(float)));
        if (mesh.Normals != null) w.Write(new ReadOnlySpan<byte>(mesh.Normals, n * 3 * sizeof(float)));
        if (mesh.Colors != null) w.Write(new ReadOnlySpan<byte>(mesh.Colors, n * 4));
        if (mesh.TexCoords != null) w.Write(new ReadOnlySpan<byte>(mesh.TexCoords, n * 2 * sizeof(float)));
        if (mesh.Indices != null) w.Write(new ReadOnlySpan<byte>(mesh.Indices, mesh.TriangleCount * 3 * sizeof(ushort)));
    }

    public void Dispose()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        Gfx.Tape = null;
        w.Dispose();
    }
}
