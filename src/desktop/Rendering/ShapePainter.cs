using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;
using Swingcup.Game.Play;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// What each shape looks like, built from the unit meshes: a head with eyes that look where
/// it flies, plunger cups whose rubber presses flat when stuck, spinning saws, walls with
/// windows, tiles, glowing bobbing pickups and the grassy ground.
/// </summary>
internal sealed class ShapePainter(MeshBank meshes, LitShader shader)
{
    private float stripes;

    /// <summary>Squash added to a cup from outside (the bump of a stick), by the object drawn.</summary>
    public Func<SceneObject, float>? ExtraSquash { get; set; }

    /// <summary>When set, draws are collected here instead of drawn (the scenery bake reads a piece's parts this way).</summary>
    public List<(Mesh Mesh, Matrix4x4 M, Color Color, float Gloss, Vector3 Glow, bool TwoSided)>? Record { get; set; }

    /// <param name="alpha">How solid the shape is drawn (1 for solid).</param>
    public void Paint(Renderer r, Matrix4x4 shape, double time, Vector3 glow, float alpha = 1)
    {
        // Places where no hand may stick wear warning stripes, whatever their shape.
        stripes = r.SceneObject.Tag == "DontSpawn" ? 0.9f : 0f;
        var color = Palette.With(Palette.From(r.Material.Color), alpha);
        float gloss = r.Material.Gloss;
        float t = (float)time;
        switch (r.Shape)
        {
            case Shape.Sphere:
            case Shape.Mesh:
                Draw(SphereFor(shape), shape, color, gloss, glow);
                break;
            case Shape.Box:
                Draw(meshes.Cube, shape, color, gloss, glow);
                break;
            case Shape.Cylinder:
                Draw(meshes.Cylinder, shape, color, gloss, glow);
                break;
            case Shape.Head:
                Head(r, shape, color, gloss, glow);
                break;
            case Shape.Handle:
                Handle(r.Size, shape, color, glow);
                break;
            case Shape.Cup:
                Bell(r, Matrix4x4.Identity, shape, color, glow);
                break;
            case Shape.Rubber:
                Lip(r, Matrix4x4.Identity, shape, color, glow);
                break;
            case Shape.Plunger:
                Plunger(r, shape, color, glow);
                break;
            case Shape.SawBlade:
                Saw(shape, color, t);
                break;
            case Shape.GuillotineBlade:
                Guillotine(shape, color, glow);
                break;
            case Shape.Tile:
                Draw(meshes.Cube, shape, color, 0.35f, glow);
                Draw(meshes.Cube, Matrix4x4.CreateScale(1.02f, 0.14f, 1.04f) * Matrix4x4.CreateTranslation(0, 0.44f, 0) * shape, Palette.Lighten(color, 0.35f), 0.4f, glow);
                break;
            case Shape.Pickup:
                Pickup(r, shape, color, t);
                break;
            case Shape.Prop:
                Prop(shape, color, gloss, glow);
                break;
            case Shape.Gear:
                Draw(meshes.Gear, shape, color, gloss, glow);
                Draw(meshes.Cylinder, Matrix4x4.CreateScale(0.3f, 1.3f, 0.3f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * shape, Palette.Darken(color, 0.45f), 0.6f, glow);
                break;
            case Shape.Snowflake:
                Draw(meshes.Snowflake, shape, color, gloss, glow);
                break;
            case Shape.Sun:
                Draw(meshes.Sun, shape, color, gloss, glow);
                Draw(meshes.Cylinder, Matrix4x4.CreateScale(0.56f, 1.2f, 0.56f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * shape, Palette.Lighten(color, 0.35f), 0.3f, glow);
                break;
            case Shape.Wheel:
                Draw(meshes.Wheel, shape, color, gloss, glow);
                Draw(meshes.Cylinder, Matrix4x4.CreateScale(0.16f, 1.1f, 0.16f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * shape, Palette.Darken(color, 0.35f), 0.4f, glow);
                break;
            case Shape.Girder:
                Girder(r, shape, color, gloss);
                break;
            case Shape.Ground:
                Ground(shape, color);
                break;
            case Shape.Wall:
                Wall(r, shape, color, gloss);
                break;
            default:
                Draw(meshes.Cube, shape, color, gloss, glow);
                break;
        }
    }

    public void Sphere(Matrix4x4 m, Color color, Vector3 glow) => Draw(SphereFor(m), m, color, 0.2f, glow);

    /// <summary>Balls under this diameter (world units) are drawn with the coarser mesh.</summary>
    public const float SmallBall = 1.0f;

    private Mesh SphereFor(in Matrix4x4 m) => new Vector3(m.M11, m.M12, m.M13).LengthSquared() < SmallBall * SmallBall ? meshes.SmallSphere : meshes.Sphere;

    /// <summary>A length of arm between two parts (a cylinder of unit height along y before m).</summary>
    public void Tube(Matrix4x4 m, Color color, Vector3 glow) => Draw(meshes.Cylinder, m, color, 0.35f, glow);

    /// <summary>An unlit-looking dark patch (shadows): a flat disc with no gloss and no light of its own.</summary>
    public void Flat(Matrix4x4 m, Color color) => Draw(meshes.Disc, m, color, 0f, Vector3.Zero);

    private void Draw(Mesh mesh, Matrix4x4 m, Color color, float gloss, Vector3 glow, bool twoSided = false)
    {
        if (Record is not null)
        {
            Record.Add((mesh, m, color, gloss, glow, twoSided));
            return;
        }
        // See-through things show their far side through the near one, so both are drawn.
        Cull(!twoSided && color.A == 255, Mirrors(m));
        shader.SetSurface(color, gloss, glow, twoSided, stripes);
        Gfx.DrawMesh(mesh, shader.Material, Matrix4x4.Transpose(m));
    }

    // The faces turned away are not drawn (a software GL sets up every triangle it is given);
    // a mirroring matrix turns the winding round, so then the other side is culled.
    private bool? culling;
    private bool cullFront;

    /// <summary>Forgets the culling state set so far (the drawing of a frame starts with it off).</summary>
    public void ResetCulling()
    {
        culling = null;
        cullFront = false;
    }

    private void Cull(bool on, bool front)
    {
        if (culling != on)
        {
            if (on) Gfx.EnableBackfaceCulling();
            else Gfx.DisableBackfaceCulling();
            culling = on;
        }
        if (on && cullFront != front)
        {
            Gfx.SetCullFace(front ? 0 : 1);
            cullFront = front;
        }
    }

    /// <summary>Whether the matrix mirrors (a negative determinant of its 3 × 3 part).</summary>
    public static bool Mirrors(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31) < 0;

    /// <summary>
    /// The head: a ball with two eyes and a small smile that stay upright and face the viewer
    /// however the body turns; the pupils look the way the head is moving.
    /// </summary>
    private void Head(Renderer r, Matrix4x4 shape, Color color, float gloss, Vector3 glow)
    {
        Draw(meshes.Sphere, shape, color, MathF.Max(gloss, 0.35f), glow);
        var centre = shape.Translation;
        float radius = new Vector3(shape.M11, shape.M12, shape.M13).Length() * 0.5f;
        var look = Vector2.Zero;
        var body = r.SceneObject.GetComponent<RigidBody>();
        if (body is not null)
        {
            var v = body.Velocity;
            var flat = new Vector2(v.X, v.Y);
            if (flat.LengthSquared() > 0.25f) look = Vector2.Normalize(flat) * MathF.Min(1f, flat.Length() / 6f);
        }
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = centre + new Vector3(side * 0.36f, 0.2f, 0.78f) * radius;
            Part(meshes.SmallSphere, eye, new Vector3(0.5f, 0.6f, 0.36f) * radius, Palette.EyeWhite, 0.6f);
            var pupil = eye + new Vector3(look.X * 0.1f, look.Y * 0.12f, 0.13f) * radius;
            Part(meshes.SmallSphere, pupil, new Vector3(0.27f, 0.32f, 0.18f) * radius, Palette.Ink, 0.9f);
            Part(meshes.SmallSphere, pupil + new Vector3(0.06f, 0.08f, 0.08f) * radius, new Vector3(0.09f) * radius, Palette.EyeWhite, 0.2f);
            Part(meshes.SmallSphere, centre + new Vector3(side * 0.6f, -0.2f, 0.72f) * radius, new Vector3(0.24f, 0.14f, 0.08f) * radius, Palette.Mix(color, Palette.Blush, 0.65f), 0.1f);
        }
        for (int i = 0; i < 5; i++)
        {
            float a = (i - 2) * 0.32f;
            var p = centre + new Vector3(MathF.Sin(a) * 0.24f, -0.34f + (1 - MathF.Cos(a)) * 0.24f, 0.92f) * radius;
            Part(meshes.SmallSphere, p, new Vector3(0.09f) * radius, Palette.Ink, 0.3f);
        }
    }

    private void Part(Mesh mesh, Vector3 at, Vector3 size, Color color, float gloss) =>
        Draw(mesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), color, gloss, Vector3.Zero);

    /// <summary>A wooden stick along the shape's y with a round knob at the lower end.</summary>
    private void Handle(Vector3 size, Matrix4x4 shape, Color color, Vector3 glow)
    {
        Draw(meshes.Cylinder, shape, color, 0.25f, glow);
        float ratio = MathF.Abs(size.Y) > 1e-4f ? MathF.Abs(size.X / size.Y) : 1;
        Draw(meshes.Sphere, Matrix4x4.CreateScale(1.5f, 1.5f * ratio, 1.5f) * Matrix4x4.CreateTranslation(0, -0.5f, 0) * shape, Palette.Darken(color, 0.15f), 0.25f, glow);
    }

    private float Squash(Renderer r)
    {
        float extra = ExtraSquash?.Invoke(r.SceneObject) ?? 0;
        var animator = LevelView.CupAnimatorOf(r.SceneObject);
        if (animator is null) return extra;
        bool pressed = LevelView.CupIsOn(animator);
        return CupPress.Amount(pressed, (float)(r.Game.Time.RealTimeSinceStartup - animator.ChangedAt)) + extra * 0.6f;
    }

    /// <summary>The rubber bell, opening toward +y: pressed wide and flat when stuck.</summary>
    private void Bell(Renderer r, Matrix4x4 local, Matrix4x4 shape, Color color, Vector3 glow)
    {
        float squash = Squash(r);
        var deform = Matrix4x4.CreateScale(1 + 0.28f * squash, 1 - 0.42f * squash, 1 + 0.28f * squash) * Matrix4x4.CreateTranslation(0, 0.21f * squash, 0);
        Draw(meshes.Bell, deform * local * shape, color, 0.55f, glow, twoSided: true);
    }

    /// <summary>The rubber lip at the mouth of the cup: it spreads when the cup is pressed on.</summary>
    private void Lip(Renderer r, Matrix4x4 local, Matrix4x4 shape, Color color, Vector3 glow)
    {
        float squash = Squash(r);
        var deform = Matrix4x4.CreateScale(1 + 0.3f * squash, 1 - 0.3f * squash, 1 + 0.3f * squash);
        Draw(meshes.Lip, deform * local * shape, color, 0.6f, glow);
    }

    /// <summary>A whole plunger: a wooden handle with the rubber bell and its lip at the +y end.</summary>
    private void Plunger(Renderer r, Matrix4x4 shape, Color color, Vector3 glow)
    {
        var handle = Matrix4x4.CreateScale(0.2f, 0.62f, 0.2f) * Matrix4x4.CreateTranslation(0, -0.2f, 0);
        Draw(meshes.Cylinder, handle * shape, Palette.Wood, 0.25f, glow);
        Draw(meshes.Sphere, Matrix4x4.CreateScale(0.3f, 0.16f, 0.3f) * Matrix4x4.CreateTranslation(0, -0.5f, 0) * shape, Palette.DarkWood, 0.25f, glow);
        Bell(r, Matrix4x4.CreateScale(0.9f, 0.5f, 0.9f) * Matrix4x4.CreateTranslation(0, 0.25f, 0), shape, color, glow);
        Lip(r, Matrix4x4.CreateScale(0.86f, 0.08f, 0.86f) * Matrix4x4.CreateTranslation(0, 0.48f, 0), shape, Palette.Darken(color, 0.12f), glow);
    }

    /// <summary>
    /// A toothed steel disc facing the viewer, spinning fast, with a red hub: a thick near-black
    /// rim behind the teeth keeps it sharp against a pale sky, the bright steel against a dark one.
    /// </summary>
    private void Saw(Matrix4x4 shape, Color color, float time)
    {
        var spin = Matrix4x4.CreateRotationZ(-time * 9f);
        Draw(meshes.Saw, Matrix4x4.CreateScale(1.2f, 1.2f, 0.6f) * spin * Matrix4x4.CreateTranslation(0, 0, -0.3f) * shape, Palette.Ink, 0f, Vector3.Zero);
        Draw(meshes.Saw, spin * shape, Palette.Lighten(color, 0.25f), 0.9f, Vector3.Zero);
        var hub = Matrix4x4.CreateScale(0.42f, 1.3f, 0.42f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * shape;
        Draw(meshes.Cylinder, hub, Palette.Danger, 0.6f, Palette.Glow(Palette.Danger, 0.25f));
        for (int i = 0; i < 3; i++)
        {
            var a = i * MathF.Tau / 3 - time * 9f;
            var hole = Matrix4x4.CreateScale(0.1f, 1.2f, 0.1f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.3f, MathF.Sin(a) * 0.3f, 0) * shape;
            Draw(meshes.Cylinder, hole, Palette.Ink, 0.4f, Vector3.Zero);
        }
    }

    /// <summary>
    /// A heavy blade with a bright bevelled cutting edge, a red top bar and two bolts, on a
    /// near-black outline that sets it off from any sky, wall or ground behind it.
    /// </summary>
    private void Guillotine(Matrix4x4 shape, Color color, Vector3 glow)
    {
        var size = Scale(shape);
        float margin = 0.14f;
        var outline = Matrix4x4.CreateScale(1 + 2 * margin / MathF.Max(size.X, 1e-3f), 1 + 2 * margin / MathF.Max(size.Y, 1e-3f), 1) * Matrix4x4.CreateTranslation(0, 0, -1.5f) * shape;
        Draw(meshes.Blade, outline, Palette.Ink, 0f, Vector3.Zero);
        Draw(meshes.Blade, shape, Palette.Lighten(color, 0.2f), 0.9f, glow);
        float slope = MathF.Atan2(0.35f, 1f);
        var edge = Matrix4x4.CreateScale(1.07f, 0.12f, 1.08f) * Matrix4x4.CreateRotationZ(slope) * Matrix4x4.CreateTranslation(0, -0.3f, 0) * shape;
        Draw(meshes.Cube, edge, Color.White, 1f, glow + new Vector3(0.25f));
        Draw(meshes.Cube, Matrix4x4.CreateScale(1.04f, 0.2f, 1.3f) * Matrix4x4.CreateTranslation(0, 0.42f, 0) * shape, Palette.Danger, 0.5f, Palette.Glow(Palette.Danger, 0.2f));
        foreach (float x in new[] { -0.28f, 0.28f })
        {
            var bolt = Matrix4x4.CreateScale(0.08f, 1.2f, 0.08f * MathF.Abs(size.X / MathF.Max(size.Y, 1e-4f))) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.2f, 0) * shape;
            Draw(meshes.Cylinder, bolt, Palette.Ink, 0.7f, Vector3.Zero);
        }
    }

    private static Vector3 Scale(Matrix4x4 m) => new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>A glowing ball that bobs in place, with a thin ring turning around it.</summary>
    private void Pickup(Renderer r, Matrix4x4 shape, Color color, float time)
    {
        float phase = (r.SceneObject.Name.Length * 0.7f) + r.Transform.Position.X * 0.9f;
        var bob = Matrix4x4.CreateTranslation(0, MathF.Sin(time * 3f + phase) * 0.12f, 0);
        var m = shape * bob;
        Draw(SphereFor(m), m, color, 0.7f, Palette.Glow(color, 0.28f));
        var ring = Matrix4x4.CreateScale(0.62f) * Matrix4x4.CreateRotationX(1.2f) * Matrix4x4.CreateRotationY(time * 2.2f + phase) * m;
        Draw(meshes.Ring, ring, Palette.Lighten(color, 0.55f), 0.6f, Palette.Glow(color, 0.35f));
    }

    /// <summary>A four-armed spinner: a hub and two crossed bars in the view plane.</summary>
    private void Prop(Matrix4x4 shape, Color color, float gloss, Vector3 glow)
    {
        Draw(meshes.Cube, Matrix4x4.CreateScale(1f, 0.16f, 0.5f) * shape, color, gloss, glow);
        Draw(meshes.Cube, Matrix4x4.CreateScale(0.16f, 1f, 0.5f) * shape, color, gloss, glow);
        Draw(meshes.Cylinder, Matrix4x4.CreateScale(0.3f, 0.7f, 0.3f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * shape, Palette.Darken(color, 0.3f), 0.6f, glow);
    }

    /// <summary>Earth with a band of the material's colour (grass) along the top.</summary>
    private void Ground(Matrix4x4 shape, Color color)
    {
        var earth = Palette.Mix(Palette.Darken(color, 0.2f), new Color(196, 146, 100, 255), 0.7f);
        Draw(meshes.Cube, shape, earth, 0.05f, Vector3.Zero);
        // The earth goes on below the box, so no sky shows under the ground.
        Draw(meshes.Cube, Matrix4x4.CreateScale(0.999f, 40f, 0.999f) * Matrix4x4.CreateTranslation(0, -20.45f, 0) * shape, Palette.Darken(earth, 0.12f), 0.05f, Vector3.Zero);
        Draw(meshes.Cube, Matrix4x4.CreateScale(1.002f, 0.12f, 1.01f) * Matrix4x4.CreateTranslation(0, 0.45f, 0) * shape, color, 0.15f, Vector3.Zero);
    }

    /// <summary>An open frame of posts, struts and braces in cells about as tall as they are wide.</summary>
    private void Girder(Renderer r, Matrix4x4 shape, Color color, float gloss)
    {
        var worldSize = Vector3.Abs(r.Size * r.Transform.LossyScale);
        float cell = Math.Clamp(worldSize.X, 1f, 3.5f);
        int cols = Math.Clamp((int)MathF.Round(worldSize.X / cell), 1, 12);
        int rows = Math.Clamp((int)MathF.Round(worldSize.Y / (worldSize.X / cols)), 1, 60);
        Draw(meshes.Girder(cols, rows), shape, color, gloss, Vector3.Zero);
    }

    /// <summary>A building: the block in its colour, a lighter roof strip and rows of windows on the face toward the viewer.</summary>
    private void Wall(Renderer r, Matrix4x4 shape, Color color, float gloss)
    {
        Draw(meshes.Cube, shape, color, gloss, Vector3.Zero);
        var worldSize = Vector3.Abs(r.Size * r.Transform.LossyScale);
        float roof = MathF.Min(0.3f / MathF.Max(worldSize.Y, 0.3f), 0.2f);
        Draw(meshes.Cube, Matrix4x4.CreateScale(1.04f, roof, 1.06f) * Matrix4x4.CreateTranslation(0, 0.5f - roof / 2 + 0.004f, 0) * shape, Palette.Lighten(color, 0.3f), gloss, Vector3.Zero);
        if (worldSize.X < 1.4f || worldSize.Y < 1.4f) return;
        int cols = Math.Clamp((int)(worldSize.X / 1.3f), 1, 12);
        int rows = Math.Clamp((int)(worldSize.Y / 1.5f), 1, 40);
        var glass = Palette.Mix(Palette.Darken(color, 0.45f), new Color(120, 170, 220, 255), 0.45f);
        Draw(meshes.Windows(cols, rows), shape, glass, 0.9f, Vector3.Zero);
    }
}
