using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;
using Transform = Swingcup.Engine.Transform;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// Draws every shown renderer of the scene with its shape and its own material colour, lit by
/// <see cref="LitShader"/>, then the see-through things (the fever trail) on top.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly MeshBank meshes = new();
    private readonly LitShader shader = new();
    private readonly ShapePainter painter;
    private readonly FeverTrail trail = new();
    private readonly ArmTubes arms = new();
    private readonly SceneryBatch scenery = new();
    private EffectLayer? squashes;
    private readonly Func<Transform, Vector3> drawnPosition;
    private readonly List<(Renderer Renderer, Matrix4x4 Shape)> noGrip = [];

    /// <summary>How solid a no-grip zone is drawn.</summary>
    public const float NoGripAlpha = 0.42f;

    public WorldRenderer()
    {
        painter = new ShapePainter(meshes, shader);
        drawnPosition = t => WorldMatrix(t).Translation;
    }

    /// <summary>Drawn with the see-through things after everything solid (the ghost of the best run).</summary>
    public Action<ShapePainter>? Translucent { get; set; }

    /// <summary>The scene's pieces the drawing looks up once per scene (the rig).</summary>
    public SceneCache? Scene { get; set; }

    /// <summary>Where a transform is drawn this frame.</summary>
    public Func<Transform, Vector3> DrawnPosition => drawnPosition;

    /// <summary>The renderers drawn in the last frame, with their world matrices (for shadows and glows).</summary>
    public List<(Renderer Renderer, Matrix4x4 World)> Drawn { get; } = [];

    /// <summary>Where things are drawn: the game's poses blended between its last two frames.</summary>
    public PoseHistory Poses { get; private set; } = new();

    private readonly ViewVolume view = new();
    private readonly LiveList<Renderer> renderers = new();

    /// <summary>
    /// Finds this frame's shown renderers and their drawn world matrices, before anything is drawn,
    /// so the halos behind the scene stand where the scene is drawn in the same frame.
    /// </summary>
    public void Collect(EngineGame game, PoseHistory poses)
    {
        Poses = poses;
        Drawn.Clear();
        var renderers = this.renderers.Of(game);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Visible && r.SceneObject.ActiveInHierarchy) Drawn.Add((r, WorldMatrix(r.Transform)));
        }
    }

    /// <summary>Draws the renderers found by <see cref="Collect"/> in this frame.</summary>
    public void Draw(EngineGame game, CameraPose pose, bool fever, EffectLayer effects, SceneObject? litHand)
    {
        view.Set(pose, GameView.Width / (float)GameView.Height);
        shader.SetView(pose.Position);
        var (light, skyLight, groundLight) = LitShader.LightOf(Scene?.Sky);
        shader.SetLight(light, skyLight, groundLight);
        double time = game.Time.RealTimeSinceStartup;
        if (!ReferenceEquals(squashes, effects))
        {
            squashes = effects;
            painter.ExtraSquash = effects.SquashOf;
        }
        var cue = litHand is null ? Vector3.Zero : GrabGlow(time);
        var feverGlow = fever ? FeverGlow(time) : Vector3.Zero;
        Gfx.DisableBackfaceCulling();
        Gfx.SetCullFace(1);
        painter.ResetCulling();
        noGrip.Clear();
        scenery.Begin(game);
        for (int i = 0; i < Drawn.Count; i++)
        {
            var (r, world) = Drawn[i];
            var shapeMatrix = ShapeMatrix(r, world);
            // Places where no hand may grip are zones, not blocks: the rig passes through them,
            // so they are drawn see-through after everything solid.
            if (r.SceneObject.Tag == "DontSpawn")
            {
                noGrip.Add((r, shapeMatrix));
                continue;
            }
            bool rig = fever && IsRig(r.SceneObject);
            var glow = rig ? feverGlow : Vector3.Zero;
            if (litHand is not null && IsUnder(r.SceneObject, litHand)) glow += cue;
            // Out of the picture, it is not drawn: the software renderers of small machines pay for
            // every vertex, seen or not. It still casts its shadow and counts for the bars.
            float flash = effects.FlashOf(r.SceneObject);
            if (flash > 0) glow += new Vector3(flash * 0.9f);
            // Still scenery is drawn by the bake, many pieces to a draw call.
            if (scenery.Covers(r, shapeMatrix, Palette.From(r.Material.Color), glow == Vector3.Zero)) continue;
            if (!view.Sees(shapeMatrix)) continue;
            painter.Paint(r, shapeMatrix, time, glow);
        }
        scenery.Draw(painter, view, pose.Position, light, skyLight, groundLight);
        if (Scene is not null) arms.Draw(Scene.Level, drawnPosition, painter, fever, time);
        trail.Update(game, fever);
        Gfx.DisableDepthMask();
        foreach (var (r, m) in noGrip) painter.Paint(r, m, time, Vector3.Zero, NoGripAlpha);
        Translucent?.Invoke(painter);
        GroundShadows.Draw(Drawn, painter);
        trail.Draw(painter, time);
        Gfx.EnableDepthMask();
        Gfx.SetCullFace(1);
        Gfx.EnableBackfaceCulling();
    }

    /// <summary>The drawn world matrix: the full chain of local scale, rotation and position up to the root (so a mirrored parent mirrors its children), blended between game frames.</summary>
    public Matrix4x4 WorldMatrix(Transform t) => Poses.World(t);

    /// <summary>
    /// The shape's own size, turn and offset, then the object's world matrix. Most shapes are
    /// neither turned nor offset, and those two factors are then left out: each would be the
    /// identity, which changes no bit of the product, and the turn's sines and cosines were worked
    /// out for every piece of a level on every drawn frame.
    /// </summary>
    private static Matrix4x4 ShapeMatrix(Renderer r, Matrix4x4 world)
    {
        var m = Matrix4x4.CreateScale(Safe(r.Size));
        if (r.ShapeRotation != Vector3.Zero) m *= Matrix4x4.CreateFromQuaternion(MathUtil.Euler(r.ShapeRotation));
        if (r.Offset != Vector3.Zero) m *= Matrix4x4.CreateTranslation(r.Offset);
        return m * world;
    }

    private static Vector3 Safe(Vector3 v) => new(NonZero(v.X), NonZero(v.Y), NonZero(v.Z));

    private static float NonZero(float f) => MathF.Abs(f) < 1e-4f ? 1e-4f : f;

    /// <summary>The free cup glows green and throbs while a press would stick it.</summary>
    private static Vector3 GrabGlow(double time) => new Vector3(0.18f, 0.45f, 0.12f) * (0.8f + 0.35f * MathF.Sin((float)time * 14f));

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, root)) return true;
        }
        return false;
    }

    /// <summary>How the rig glows in fever: a quick throb of the fever colour (the arms' tubes glow with it).</summary>
    public static Vector3 FeverGlow(double time) => Palette.Glow(Palette.Fever, 0.38f + 0.14f * MathF.Sin((float)time * 12f));

    /// <summary>The head, the arm parts and the hands, and anything under them (cups).</summary>
    public static bool IsRig(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Tag is "Player" or "Arms1" or "Arms2") return true;
        }
        return false;
    }

    public void Dispose()
    {
        scenery.Dispose();
        meshes.Dispose();
        shader.Dispose();
    }
}
