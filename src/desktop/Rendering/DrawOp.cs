namespace Swingcup.Desktop.Rendering;

/// <summary>
/// The records of a draw tape (<see cref="DrawTape"/>), one byte each followed by its
/// arguments as <see cref="System.IO.BinaryWriter"/> writes them: a colour as four bytes, a
/// vector as its floats, a rectangle as x, y, width, height, a matrix as its sixteen floats
/// row by row. The bare raylib program of the window benchmark reads the same list (this file
/// is compiled into it too).
/// </summary>
public enum DrawOp : byte
{
    /// <summary>The end of a taped frame.</summary>
    EndFrame = 0,

    /// <summary>The start of a taped frame.</summary>
    Frame,

    /// <summary>A mesh, before its first draw: id, vertex and triangle counts, then which arrays follow (positions, normals, colours, texture coordinates, indices) and each array.</summary>
    DefineMesh,

    /// <summary>A shader, before its first use: the id it had, its vertex and fragment sources and its 32 locations.</summary>
    DefineShader,

    BeginDrawing,
    ClearBackground,
    Rectangle,
    RectangleV,
    RectangleRounded,
    RectangleRoundedLines,
    RectangleGradientV,
    RectanglePro,
    Ring,
    CircleV,
    Circle,
    CircleGradient,
    Triangle,
    LineEx,
    TextEx,

    /// <summary>A mesh drawn: the mesh's id, the shader's id, the material's colour and the transform.</summary>
    Mesh,

    /// <summary>A uniform set: the shader's id, the location, the uniform's type and one or three floats.</summary>
    Uniform,

    BeginMode2D,
    EndMode2D,
    EndMode3D,
    Viewport,
    MatrixMode,
    LoadIdentity,
    PushMatrix,
    MultMatrix,
    DrawRenderBatch,
    EnableDepthTest,
    EnableDepthMask,
    DisableDepthMask,
    EnableBackfaceCulling,
    DisableBackfaceCulling,
    SetCullFace,
}
