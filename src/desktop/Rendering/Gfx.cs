/*
 * Forwards each drawing call straight to raylib or Rlgl, then, if a tape is set, appends an
 * operation code and the arguments in the order raylib takes them. The null-conditional call skips
 * the whole Op and Put chain when Tape is null, so an untaped frame pays for one check per call.
 * Meshes and shader values go through their own tape methods instead, and shader sources are
 * stored with or without a tape. A new wrapper has to make both calls with matching arguments, and
 * whatever reads the tape must expect the same order and types.
 */
using System.Numerics;
using Raylib_cs;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// Every raylib call the window draws a frame with goes through here: each one is raylib's own,
/// and while a <see cref="DrawTape"/> is taping the frame it is also written down, so a bare
/// raylib program can draw the very same frame (the window benchmark's floor). Names and
/// arguments are raylib's.
/// </summary>
internal static class Gfx
{
    /// <summary>The tape the frame being drawn goes onto, or null (nearly always).</summary>
    public static DrawTape? Tape { get; set; }

    /// <summary>
    /// Opens the frame on screen and on the tape. The matching end is not wrapped here:
    /// GameView.Present calls Raylib.EndDrawing directly.
    /// </summary>
    public static void BeginDrawing()
    {
        Raylib.BeginDrawing();
        Tape?.Op(DrawOp.BeginDrawing);
    }

    public static void ClearBackground(Color c)
    {
        Raylib.ClearBackground(c);
        Tape?.Op(DrawOp.ClearBackground).Put(c);
    }

    public static void DrawRectangle(int x, int y, int w, int h, Color c)
    {
        Raylib.DrawRectangle(x, y, w, h, c);
        Tape?.Op(DrawOp.Rectangle).Put(x).Put(y).Put(w).Put(h).Put(c);
    }

    public static void DrawRectangleV(Vector2 position, Vector2 size, Color c)
    {
        Raylib.DrawRectangleV(position, size, c);
        Tape?.Op(DrawOp.RectangleV).Put(position).Put(size).Put(c);
    }

    /// <summary>
    /// Roundness is a share of the shorter side, not a radius: a 200 by 40 rectangle at 0.5 gets
    /// corners of 40 * 0.5 / 2 = 10.
    /// </summary>
    public static void DrawRectangleRounded(Rectangle r, float roundness, int segments, Color c)
    {
        Raylib.DrawRectangleRounded(r, roundness, segments, c);
        Tape?.Op(DrawOp.RectangleRounded).Put(r).Put(roundness).Put(segments).Put(c);
    }

    public static void DrawRectangleRoundedLinesEx(Rectangle r, float roundness, int segments, float thick, Color c)
    {
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thick, c);
        Tape?.Op(DrawOp.RectangleRoundedLines).Put(r).Put(roundness).Put(segments).Put(thick).Put(c);
    }

    public static void DrawRectangleGradientV(int x, int y, int w, int h, Color top, Color bottom)
    {
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);
        Tape?.Op(DrawOp.RectangleGradientV).Put(x).Put(y).Put(w).Put(h).Put(top).Put(bottom);
    }

    public static void DrawRectanglePro(Rectangle r, Vector2 origin, float rotation, Color c)
    {
        Raylib.DrawRectanglePro(r, origin, rotation, c);
        Tape?.Op(DrawOp.RectanglePro).Put(r).Put(origin).Put(rotation).Put(c);
    }

    /// <summary>
    /// Angles are in degrees and grow clockwise on the screen, because y points down;
    /// HazardCues.Sweep therefore negates its world angles and swaps the two ends.
    /// </summary>
    public static void DrawRing(Vector2 centre, float inner, float outer, float start, float end, int segments, Color c)
    {
        Raylib.DrawRing(centre, inner, outer, start, end, segments, c);
        Tape?.Op(DrawOp.Ring).Put(centre).Put(inner).Put(outer).Put(start).Put(end).Put(segments).Put(c);
    }

    public static void DrawCircleV(Vector2 centre, float radius, Color c)
    {
        Raylib.DrawCircleV(centre, radius, c);
        Tape?.Op(DrawOp.CircleV).Put(centre).Put(radius).Put(c);
    }

    public static void DrawCircle(int x, int y, float radius, Color c)
    {
        Raylib.DrawCircle(x, y, radius, c);
        Tape?.Op(DrawOp.Circle).Put(x).Put(y).Put(radius).Put(c);
    }

    public static void DrawCircleGradient(int x, int y, float radius, Color inner, Color outer)
    {
        Raylib.DrawCircleGradient(x, y, radius, inner, outer);
        Tape?.Op(DrawOp.CircleGradient).Put(x).Put(y).Put(radius).Put(inner).Put(outer);
    }

    /// <summary>
    /// Raylib expects the corners counter-clockwise as seen on the screen; in the other order
    /// backface culling drops the triangle.
    /// </summary>
    public static void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        Raylib.DrawTriangle(a, b, c, colour);
        Tape?.Op(DrawOp.Triangle).Put(a).Put(b).Put(c).Put(colour);
    }

    public static void DrawLineEx(Vector2 a, Vector2 b, float thick, Color c)
    {
        Raylib.DrawLineEx(a, b, thick, c);
        Tape?.Op(DrawOp.LineEx).Put(a).Put(b).Put(thick).Put(c);
    }

    /// <summary>Text in the window's one font (the tape names its file once).</summary>
    public static void DrawTextEx(Font font, string text, Vector2 position, float size, float spacing, Color c)
    {
        Raylib.DrawTextEx(font, text, position, size, spacing, c);
        // The font itself is not put on the tape, so text drawn here in a second font could not be
        // told apart in a replay.
        Tape?.Op(DrawOp.TextEx).Put(text).Put(position).Put(size).Put(spacing).Put(c);
    }

    public static void DrawMesh(Mesh mesh, Material material, Matrix4x4 transform)
    {
        Raylib.DrawMesh(mesh, material, transform);
        Tape?.Mesh(mesh, material, transform);
    }

    public static Shader LoadShaderFromMemory(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Stored even while Tape is null, because shaders are loaded before the frames that use
        // them. The indexer overwrites, so an id that GL hands out again gets its new sources.
        DrawTape.Sources[shader.Id] = (vertex, fragment);
        return shader;
    }

    public static void SetShaderValue(Shader shader, int location, float value, ShaderUniformDataType type)
    {
        Raylib.SetShaderValue(shader, location, value, type);
        // A float fills the first of three slots and zeros pad the rest, so both overloads share
        // one tape method.
        Tape?.Uniform(shader, location, type, value, 0, 0);
    }

    public static void SetShaderValue(Shader shader, int location, Vector3 value, ShaderUniformDataType type)
    {
        Raylib.SetShaderValue(shader, location, value, type);
        Tape?.Uniform(shader, location, type, value.X, value.Y, value.Z);
    }

    public static void UnloadMesh(Mesh mesh)
    {
        // Forgotten before unloading, while the mesh's ids are still its own; afterwards GL may
        // give them to another mesh.
        DrawTape.Forget(mesh);
        Raylib.UnloadMesh(mesh);
    }

    public static void BeginMode2D(Camera2D camera)
    {
        Raylib.BeginMode2D(camera);
        Tape?.Op(DrawOp.BeginMode2D).Put(camera.Offset).Put(camera.Target).Put(camera.Rotation).Put(camera.Zoom);
    }

    public static void EndMode2D()
    {
        Raylib.EndMode2D();
        Tape?.Op(DrawOp.EndMode2D);
    }

    /// <summary>
    /// Pops the projection that GameView.BeginWorld pushed, resets the model view and turns the
    /// depth test off, so it needs that PushMatrix before it.
    /// </summary>
    public static void EndMode3D()
    {
        Raylib.EndMode3D();
        Tape?.Op(DrawOp.EndMode3D);
    }

    /// <summary>
    /// Takes framebuffer pixels with y counted up from the bottom, which is why GameView passes
    /// screenH - box.Y - box.Height.
    /// </summary>
    public static void Viewport(int x, int y, int w, int h)
    {
        Rlgl.Viewport(x, y, w, h);
        Tape?.Op(DrawOp.Viewport).Put(x).Put(y).Put(w).Put(h);
    }

    public static void MatrixMode(MatrixMode mode)
    {
        Rlgl.MatrixMode(mode);
        Tape?.Op(DrawOp.MatrixMode).Put((int)mode);
    }

    public static void LoadIdentity()
    {
        Rlgl.LoadIdentity();
        Tape?.Op(DrawOp.LoadIdentity);
    }

    public static void PushMatrix()
    {
        Rlgl.PushMatrix();
        Tape?.Op(DrawOp.PushMatrix);
    }

    /// <summary>
    /// Multiplies onto the current matrix of the selected mode, so callers that want only this
    /// matrix call LoadIdentity first.
    /// </summary>
    public static void MultMatrixf(Matrix4x4 m)
    {
        Rlgl.MultMatrixf(m);
        Tape?.Op(DrawOp.MultMatrix).Put(m);
    }

    /// <summary>
    /// Shapes are queued, and are drawn with the state in force when the queue is flushed. Flush
    /// before changing the viewport, matrices, depth or culling, or earlier shapes are drawn under
    /// the new state.
    /// </summary>
    public static void DrawRenderBatchActive()
    {
        Rlgl.DrawRenderBatchActive();
        Tape?.Op(DrawOp.DrawRenderBatch);
    }

    public static void EnableDepthTest()
    {
        Rlgl.EnableDepthTest();
        Tape?.Op(DrawOp.EnableDepthTest);
    }

    public static void EnableDepthMask()
    {
        Rlgl.EnableDepthMask();
        Tape?.Op(DrawOp.EnableDepthMask);
    }

    public static void DisableDepthMask()
    {
        Rlgl.DisableDepthMask();
        Tape?.Op(DrawOp.DisableDepthMask);
    }

    public static void EnableBackfaceCulling()
    {
        Rlgl.EnableBackfaceCulling();
        Tape?.Op(DrawOp.EnableBackfaceCulling);
    }

    public static void DisableBackfaceCulling()
    {
        Rlgl.DisableBackfaceCulling();
        Tape?.Op(DrawOp.DisableBackfaceCulling);
    }

    public static void SetCullFace(int mode)
    {
        Rlgl.SetCullFace(mode);
        Tape?.Op(DrawOp.SetCullFace).Put(mode);
    }
}
