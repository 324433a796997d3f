/*
 * Replays a tape of recorded draw calls through raylib at a steady pace and reports the median CPU
 * time of a frame. Tape.Read loads the whole file into plain arrays before any window exists;
 * Tape.Upload then needs the open window's GL context and returns a Gpu, whose Draw replays one
 * frame between two readings of Cpu.Seconds. ReadCall and Gpu.Draw must agree on which field of a
 * Call holds which argument of each operation, so change them together. The exit code is 2 for
 * wrong usage, 1 for a tape or window that cannot be used, and 0 after the report.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Swingcup.Desktop.Rendering;

// The game's taped frames drawn again and again with raylib's own calls, in the window the game
// opens (size and flags), at the game's 60 drawn frames a second. Each frame is timed as the game
// times its own drawing: main-thread CPU from the start of the frame to the moment everything is
// handed to GL, before the picture is shown. Prints the median and what a frame holds.
//
//     draw-floor TAPE [--frames N] [--shot PNG]
//
// --shot saves the picture of the first taped frame, to look at beside the game's.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: draw-floor TAPE [--frames N] [--shot PNG]");
    return 2;
}
// 1200 timed frames are 20 seconds at 60 a second.
int drawFrames = 1200;
int fi = Array.IndexOf(args, "--frames");
// Without --frames the default stays. Zero is refused because the median below needs at least one
// time.
if (fi >= 0 && (fi + 1 >= args.Length || !int.TryParse(args[fi + 1], out drawFrames) || drawFrames < 1))
{
    Console.Error.WriteLine("draw-floor: --frames wants a whole number from 1 up");
    return 2;
}

Tape tape;
try
{
    // A number cut off by the end of the file raises EndOfStreamException, which is an
    // IOException, so it is reported as a bad tape as well.
    tape = Tape.Read(args[0]);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
{
    Console.Error.WriteLine($"draw-floor: {args[0]}: {e.Message}");
    return 1;
}
// The loop takes a remainder by the frame count, so an empty tape would divide by zero.
if (tape.Frames.Count == 0)
{
    Console.Error.WriteLine($"draw-floor: {args[0]} holds no frames");
    return 1;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// raylib reads these flags when it creates the window, so they have to be set before InitWindow.
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(tape.Width, tape.Height, "Swingcup");
if (!Raylib.IsWindowReady()) return 1;
// Zero switches off raylib's own frame limiter; the loop below keeps the pace.
Raylib.SetTargetFPS(0);
var gpu = tape.Upload();

var times = new List<double>(drawFrames);
var clock = System.Diagnostics.Stopwatch.StartNew();
// The time the current frame's slot ends, in seconds on the clock above.
double turn = 0;
const double period = 1.0 / 60;
for (int n = 0; n < drawFrames + 60; n++)
{
    // The tape starts over when it runs out: with 100 taped frames, turn 250 draws frame 50.
    var frame = tape.Frames[n % tape.Frames.Count];
    double start = Cpu.Seconds();
    gpu.Draw(frame);
    double ms = (Cpu.Seconds() - start) * 1000;
    // The first second warms up, as the game's first frames are not counted either.
    if (n >= 60) times.Add(ms);
    // Draw never ends the picture, so it is done here, after the time is taken: showing it may
    // wait for the display.
    Raylib.EndDrawing();
    turn += period;
    // Sleeps until the slot ends. If turn is 1.000 and the clock 0.990, it sleeps 10 ms; if the
    // clock is already at 1.050, turn moves up to 1.050, so a late frame is not followed by a
    // burst of hurried ones.
    double wait = turn - clock.Elapsed.TotalSeconds;
    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    else turn = clock.Elapsed.TotalSeconds;
}
int si = Array.IndexOf(args, "--shot");
if (si >= 0 && si + 1 < args.Length)
{
    // Drawn after the timed loop, so the picture costs the figures nothing. It is read back before
    // EndDrawing, while it is still in the buffer just drawn to.
    gpu.Draw(tape.Frames[0]);
    var image = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(image, args[si + 1]);
    Raylib.UnloadImage(image);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
// Sorted for the median. With 1200 times the report takes index 600, the upper of the two middle
// values.
times.Sort();
var census = string.Join(" ", tape.Census().Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Op}={c.PerFrame:0.#}")));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw floor: frames {tape.Frames.Count} drawn {times.Count} meshes {tape.Meshes.Count} draw_ms_median {times[times.Count / 2]:0.000}"));
Console.WriteLine($"draw floor calls per frame: {census}");
return 0;

/// <summary>One taped call with its arguments.</summary>
internal sealed class Call
{
    public DrawOp Op;
    /// <summary>
    /// Shared slots whose meaning depends on Op: for Rectangle, I0 to I3 are x, y, width and
    /// height, while for Mesh, I0 is the mesh id and I1 the shader id. Slots an operation does not
    /// use stay zero.
    /// </summary>
    public int I0, I1, I2, I3;
    public float F0, F1, F2, F3;
    public Color C0, C1;
    public Vector2 V0, V1, V2;
    public Rectangle R;
    public Matrix4x4 M;
    public string Text = "";
}

/// <summary>A mesh as taped: its arrays, uploaded once the window is open.</summary>
internal sealed class TapedMesh
{
    public int VertexCount, TriangleCount;
    /// <summary>
    /// Null means the tape holds no such array. Per vertex there are 3 floats for position, 3 for
    /// the normal, 2 for the texture and 4 colour bytes; Indices has 3 entries per triangle.
    /// </summary>
    public float[]? Vertices, Normals, TexCoords;
    public byte[]? Colors;
    public ushort[]? Indices;
}

/// <summary>
/// The file's contents in ordinary memory: frames in taped order, with meshes and shaders under the
/// ids that the calls use to name them.
/// </summary>
internal sealed class Tape
{
    public int Width, Height;
    /// <summary>
    /// Path of a font file; empty selects raylib's built-in font.
    /// </summary>
    public string Font = "";
    public readonly List<Call[]> Frames = [];
    public readonly Dictionary<int, TapedMesh> Meshes = [];
    public readonly Dictionary<int, (string Vertex, string Fragment, int[] Locs)> Shaders = [];

    /// <summary>
    /// The file is a marker, the window size, the font and then records up to the end, each one
    /// byte for the operation followed by its arguments. Records carry no length, so reading one
    /// field too many or too few garbles everything after it.
    /// </summary>
    public static Tape Read(string path)
    {
        using var r = new BinaryReader(new BufferedStream(File.OpenRead(path), 1 << 16));
        var t = new Tape();
        // The marker ends in the format's number, so a tape with another number is refused too.
        if (r.ReadString() != "swingcup-draw-tape 1") throw new InvalidDataException("not a draw tape");
        t.Width = r.ReadInt32();
        t.Height = r.ReadInt32();
        t.Font = r.ReadString();
        // Null while no frame is open; calls are accepted only in between Frame and EndFrame.
        List<Call>? frame = null;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var op = (DrawOp)r.ReadByte();
            switch (op)
            {
                case DrawOp.Frame:
                    frame = [];
                    continue;
                case DrawOp.EndFrame:
                    // A frame counts only once its end is read, so one cut off by the end of the
                    // file is left out.
                    if (frame is not null) t.Frames.Add([.. frame]);
                    frame = null;
                    continue;
                case DrawOp.DefineMesh:
                    // Definitions may stand inside or outside a frame and leave it open. As
                    // uploading starts after the whole tape is read, the last definition of an id
                    // holds for every frame.
                    t.ReadMesh(r);
                    continue;
                case DrawOp.DefineShader:
                    int id = r.ReadInt32();
                    string vs = r.ReadString(), fs = r.ReadString();
                    var locs = new int[32];
                    for (int i = 0; i < 32; i++) locs[i] = r.ReadInt32();
                    t.Shaders[id] = (vs, fs, locs);
                    continue;
            }
            var c = ReadCall(op, r);
            (frame ?? throw new InvalidDataException($"{op} outside a frame")).Add(c);
        }
        return t;
    }

    /// <summary>
    /// The bits of "has" tell which arrays follow, always in this order. With 4 vertices, 2
    /// triangles and a value of 5 (1 + 4), it reads 12 position floats and 16 colour bytes, and
    /// leaves normals, texture coordinates and indices null.
    /// </summary>
    private void ReadMesh(BinaryReader r)
    {
        int id = r.ReadInt32();
        var m = new TapedMesh { VertexCount = r.ReadInt32(), TriangleCount = r.ReadInt32() };
        byte has = r.ReadByte();
        float[] Floats(int n) => MemoryMarshal.Cast<byte, float>(r.ReadBytes(n * sizeof(float))).ToArray();
        if ((has & 1) != 0) m.Vertices = Floats(m.VertexCount * 3);
        if ((has & 2) != 0) m.Normals = Floats(m.VertexCount * 3);
        if ((has & 4) != 0) m.Colors = r.ReadBytes(m.VertexCount * 4);
        if ((has & 8) != 0) m.TexCoords = Floats(m.VertexCount * 2);
        // Two triangles give 6 indices of 2 bytes each, so 12 bytes.
        if ((has & 16) != 0) m.Indices = MemoryMarshal.Cast<byte, ushort>(r.ReadBytes(m.TriangleCount * 3 * sizeof(ushort))).ToArray();
        Meshes[id] = m;
    }

    /// <summary>
    /// C# evaluates the right side of a tuple assignment from left to right, so the order inside
    /// each tuple is the order of the bytes on the tape. Swapping two entries there changes the
    /// format, not just the style.
    /// </summary>
    private static Call ReadCall(DrawOp op, BinaryReader r)
    {
        var c = new Call { Op = op };
        int I() => r.ReadInt32();
        float F() => r.ReadSingle();
        Color C() => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
        Vector2 V() => new(F(), F());
        Rectangle R() => new(F(), F(), F(), F());
        switch (op)
        {
            // These records are the operation byte alone.
            case DrawOp.BeginDrawing or DrawOp.EndMode2D or DrawOp.EndMode3D or DrawOp.LoadIdentity or DrawOp.PushMatrix or DrawOp.DrawRenderBatch
                or DrawOp.EnableDepthTest or DrawOp.EnableDepthMask or DrawOp.DisableDepthMask or DrawOp.EnableBackfaceCulling or DrawOp.DisableBackfaceCulling:
                break;
            case DrawOp.ClearBackground:
                c.C0 = C();
                break;
            case DrawOp.Rectangle:
                (c.I0, c.I1, c.I2, c.I3, c.C0) = (I(), I(), I(), I(), C());
                break;
            case DrawOp.RectangleV:
                (c.V0, c.V1, c.C0) = (V(), V(), C());
                break;
            case DrawOp.RectangleRounded:
                (c.R, c.F0, c.I0, c.C0) = (R(), F(), I(), C());
                break;
            case DrawOp.RectangleRoundedLines:
                (c.R, c.F0, c.I0, c.F1, c.C0) = (R(), F(), I(), F(), C());
                break;
            case DrawOp.RectangleGradientV:
                (c.I0, c.I1, c.I2, c.I3, c.C0, c.C1) = (I(), I(), I(), I(), C(), C());
                break;
            case DrawOp.RectanglePro:
                (c.R, c.V0, c.F0, c.C0) = (R(), V(), F(), C());
                break;
            case DrawOp.Ring:
                (c.V0, c.F0, c.F1, c.F2, c.F3, c.I0, c.C0) = (V(), F(), F(), F(), F(), I(), C());
                break;
            case DrawOp.CircleV:
                (c.V0, c.F0, c.C0) = (V(), F(), C());
                break;
            case DrawOp.Circle:
                (c.I0, c.I1, c.F0, c.C0) = (I(), I(), F(), C());
                break;
            case DrawOp.CircleGradient:
                (c.I0, c.I1, c.F0, c.C0, c.C1) = (I(), I(), F(), C(), C());
                break;
            case DrawOp.Triangle:
                (c.V0, c.V1, c.V2, c.C0) = (V(), V(), V(), C());
                break;
            case DrawOp.LineEx:
                (c.V0, c.V1, c.F0, c.C0) = (V(), V(), F(), C());
                break;
            case DrawOp.TextEx:
                (c.Text, c.V0, c.F0, c.F1, c.C0) = (r.ReadString(), V(), F(), F(), C());
                break;
            case DrawOp.Mesh:
                (c.I0, c.I1, c.C0) = (I(), I(), C());
                c.M = Matrix(r);
                break;
            case DrawOp.Uniform:
                (c.I0, c.I1, c.I2, c.F0) = (I(), I(), I(), F());
                // Only a Vec3 has two more floats on the tape, so its record takes 24 bytes after
                // the operation and others 16.
                if ((ShaderUniformDataType)c.I2 == ShaderUniformDataType.Vec3) (c.F1, c.F2) = (F(), F());
                break;
            case DrawOp.BeginMode2D:
                (c.V0, c.V1, c.F0, c.F1) = (V(), V(), F(), F());
                break;
            case DrawOp.Viewport:
                (c.I0, c.I1, c.I2, c.I3) = (I(), I(), I(), I());
                break;
            case DrawOp.MatrixMode or DrawOp.SetCullFace:
                c.I0 = I();
                break;
            case DrawOp.MultMatrix:
                c.M = Matrix(r);
                break;
            default:
                // Without a length the reader cannot step over an unknown record, so the whole
                // tape is given up.
                throw new InvalidDataException($"unknown record {(int)op}");
        }
        return c;
    }

    /// <summary>
    /// Sixteen floats, row by row: M11, M12, M13, M14, then M21 and on.
    /// </summary>
    private static Matrix4x4 Matrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++) m[i, j] = r.ReadSingle();
        }
        return m;
    }

    /// <summary>Calls of each kind in a frame, on average over the taped frames.</summary>
    public IEnumerable<(DrawOp Op, double PerFrame)> Census() =>
        Frames.SelectMany(f => f).GroupBy(c => c.Op).OrderBy(g => g.Key).Select(g => (g.Key, g.Count() / (double)Frames.Count));

    /// <summary>
    /// Call it only with the window open: meshes, shaders and font textures are created in its GL
    /// context.
    /// </summary>
    public unsafe Gpu Upload()
    {
        var gpu = new Gpu();
        foreach (var (id, m) in Meshes)
        {
            var mesh = new Mesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
            // Copies into memory from raylib's own allocator, because the mesh keeps raw pointers
            // and the garbage collector may move a managed array. Null stays null, which tells
            // raylib that the mesh lacks that attribute.
            static T* Copy<T>(T[]? a) where T : unmanaged
            {
                if (a is null) return null;
                var p = (T*)Raylib.MemAlloc((uint)(a.Length * sizeof(T)));
                a.AsSpan().CopyTo(new Span<T>(p, a.Length));
                return p;
            }
            mesh.Vertices = Copy(m.Vertices);
            mesh.Normals = Copy(m.Normals);
            mesh.Colors = Copy(m.Colors);
            mesh.TexCoords = Copy(m.TexCoords);
            mesh.Indices = Copy(m.Indices);
            // Writes the GL buffer ids into the struct, so the mesh is stored only after this
            // call. False asks for static buffers, as the vertices do not change.
            Raylib.UploadMesh(ref mesh, false);
            gpu.Meshes[id] = mesh;
        }
        foreach (var (id, s) in Shaders)
        {
            var shader = Raylib.LoadShaderFromMemory(s.Vertex, s.Fragment);
            // The taped locations replace the ones raylib looked up itself, so DrawMesh binds its
            // matrices and colours where the tape says.
            for (int i = 0; i < 32; i++) shader.Locs[i] = s.Locs[i];
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            gpu.Shaders[id] = (shader, material);
        }
        if (Font.Length > 0)
        {
            // Characters 32 to 255, which makes 224; the last argument must match the length of
            // the array.
            gpu.Font = Raylib.LoadFontEx(Font, 96, Enumerable.Range(32, 224).ToArray(), 224);
            // The mipmaps have to exist before the trilinear filter can blend between them.
            Raylib.GenTextureMipmaps(ref gpu.Font.Texture);
            Raylib.SetTextureFilter(gpu.Font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            gpu.Font = Raylib.GetFontDefault();
        }
        return gpu;
    }
}

/// <summary>The tape's meshes, shaders and font in GL, and the frame drawn with raylib's calls.</summary>
internal sealed class Gpu
{
    public readonly Dictionary<int, Mesh> Meshes = [];
    public readonly Dictionary<int, (Shader Shader, Material Material)> Shaders = [];
    public Font Font;

    /// <summary>
    /// Replays the calls in order, since many of them set state for those that follow. The switch
    /// needs no default: ReadCall has already refused operations it does not know.
    /// </summary>
    public unsafe void Draw(Call[] frame)
    {
        foreach (var c in frame)
        {
            switch (c.Op)
            {
                case DrawOp.BeginDrawing: Raylib.BeginDrawing(); break;
                case DrawOp.ClearBackground: Raylib.ClearBackground(c.C0); break;
                case DrawOp.Rectangle: Raylib.DrawRectangle(c.I0, c.I1, c.I2, c.I3, c.C0); break;
                case DrawOp.RectangleV: Raylib.DrawRectangleV(c.V0, c.V1, c.C0); break;
                case DrawOp.RectangleRounded: Raylib.DrawRectangleRounded(c.R, c.F0, c.I0, c.C0); break;
                case DrawOp.RectangleRoundedLines: Raylib.DrawRectangleRoundedLinesEx(c.R, c.F0, c.I0, c.F1, c.C0); break;
                case DrawOp.RectangleGradientV: Raylib.DrawRectangleGradientV(c.I0, c.I1, c.I2, c.I3, c.C0, c.C1); break;
                case DrawOp.RectanglePro: Raylib.DrawRectanglePro(c.R, c.V0, c.F0, c.C0); break;
                case DrawOp.Ring: Raylib.DrawRing(c.V0, c.F0, c.F1, c.F2, c.F3, c.I0, c.C0); break;
                case DrawOp.CircleV: Raylib.DrawCircleV(c.V0, c.F0, c.C0); break;
                case DrawOp.Circle: Raylib.DrawCircle(c.I0, c.I1, c.F0, c.C0); break;
                case DrawOp.CircleGradient: Raylib.DrawCircleGradient(c.I0, c.I1, c.F0, c.C0, c.C1); break;
                case DrawOp.Triangle: Raylib.DrawTriangle(c.V0, c.V1, c.V2, c.C0); break;
                case DrawOp.LineEx: Raylib.DrawLineEx(c.V0, c.V1, c.F0, c.C0); break;
                case DrawOp.TextEx: Raylib.DrawTextEx(Font, c.Text, c.V0, c.F0, c.F1, c.C0); break;
                case DrawOp.Mesh:
                    var (_, material) = Shaders[c.I1];
                    // Maps is a pointer, so this writes into the stored material although the
                    // variable is a copy of the struct. Each mesh call sets its colour again and
                    // so does not inherit the one before.
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = c.C0;
                    Raylib.DrawMesh(Meshes[c.I0], material, c.M);
                    break;
                case DrawOp.Uniform:
                    var shader = Shaders[c.I0].Shader;
                    var type = (ShaderUniformDataType)c.I2;
                    // Passes three floats for a Vec3 and one for other types, matching what
                    // ReadCall took from the tape.
                    if (type == ShaderUniformDataType.Vec3) Raylib.SetShaderValue(shader, c.I1, new Vector3(c.F0, c.F1, c.F2), type);
                    else Raylib.SetShaderValue(shader, c.I1, c.F0, type);
                    break;
                case DrawOp.BeginMode2D: Raylib.BeginMode2D(new Camera2D(c.V0, c.V1, c.F0, c.F1)); break;
                case DrawOp.EndMode2D: Raylib.EndMode2D(); break;
                case DrawOp.EndMode3D: Raylib.EndMode3D(); break;
                case DrawOp.Viewport: Rlgl.Viewport(c.I0, c.I1, c.I2, c.I3); break;
                case DrawOp.MatrixMode: Rlgl.MatrixMode((MatrixMode)c.I0); break;
                case DrawOp.LoadIdentity: Rlgl.LoadIdentity(); break;
                case DrawOp.PushMatrix: Rlgl.PushMatrix(); break;
                case DrawOp.MultMatrix: Rlgl.MultMatrixf(c.M); break;
                case DrawOp.DrawRenderBatch: Rlgl.DrawRenderBatchActive(); break;
                case DrawOp.EnableDepthTest: Rlgl.EnableDepthTest(); break;
                case DrawOp.EnableDepthMask: Rlgl.EnableDepthMask(); break;
                case DrawOp.DisableDepthMask: Rlgl.DisableDepthMask(); break;
                case DrawOp.EnableBackfaceCulling: Rlgl.EnableBackfaceCulling(); break;
                case DrawOp.DisableBackfaceCulling: Rlgl.DisableBackfaceCulling(); break;
                case DrawOp.SetCullFace: Rlgl.SetCullFace(c.I0); break;
            }
        }
    }
}

/// <summary>This thread's CPU time, as the game's window reads its own.</summary>
internal static partial class Cpu
{
    /// <summary>
    /// Field order and sizes must match what clock_gettime writes: two 64-bit integers, seconds
    /// first.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec t);

    /// <summary>
    /// Counts only time this thread spends on a processor, so sleeping or waiting adds nothing. 2 s
    /// and 500,000,000 ns give 2.5; if the call fails, the result is 0.
    /// </summary>
    public static double Seconds()
    {
        const int threadCpuTimeClock = 3;
        return ClockGetTime(threadCpuTimeClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;
    }
}
