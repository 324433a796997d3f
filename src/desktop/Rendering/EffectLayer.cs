using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// The effects under way: started by play events, aged by drawn-frame time, so they run
/// smoothly at any refresh rate and stand still while the game is paused. Particles live in
/// the scene's plane and are drawn flat over the 3D picture; flashes, squashes and label
/// flashes are read by the painters while they draw the objects concerned. A new scene ends
/// them all.
/// </summary>
internal sealed class EffectLayer
{
    private readonly List<Running> running = [];
    private readonly List<Particle> particles = [];
    // Drawing has its own dice: the game's random numbers are never touched.
    private readonly Random dice = new(12345);
    private int sceneLoads = -1;

    private sealed class Running(Effect effect)
    {
        public Effect Effect { get; } = effect;

        public float Age;

        public float Progress => Math.Clamp(Age / MathF.Max(Effect.Seconds, 1e-3f), 0, 1);
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public Color Colour;
        public bool Spark;
    }

    /// <summary>How far the view is shaken now, in scene units.</summary>
    public Vector3 Shake { get; private set; }

    /// <summary>How dark the loss fade is now, 0 to 1 of its colour's alpha.</summary>
    public Color FadeColour { get; private set; }

    public void Start(IEnumerable<Effect> effects)
    {
        foreach (var e in effects)
        {
            running.Add(new Running(e));
            if (e.Kind == EffectKind.Sparks) Spray(e, 26, spark: true);
            if (e.Kind == EffectKind.Dust) Spray(e, e.Strength < 1 ? 6 : 10, spark: false);
        }
    }

    public void Update(EngineGame game, float dt)
    {
        if (game.SceneLoadCount != sceneLoads)
        {
            sceneLoads = game.SceneLoadCount;
            running.Clear();
            particles.Clear();
        }
        foreach (var r in running) r.Age += dt;
        // The fade of a lost level stays until the scene changes; everything else ends.
        running.RemoveAll(r => r.Age > r.Effect.Seconds && r.Effect.Kind != EffectKind.Fade);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity *= MathF.Exp(-(p.Spark ? 2.5f : 5f) * dt);
            if (p.Spark) p.Velocity.Y -= 9f * dt;
            else p.Velocity.Y += 0.6f * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        var shake = Vector3.Zero;
        var fade = new Color(0, 0, 0, 0);
        foreach (var r in running)
        {
            if (r.Effect.Kind == EffectKind.Shake && r.Progress < 1)
            {
                float k = r.Effect.Strength * (1 - r.Progress) * (1 - r.Progress);
                float t = r.Age * 60;
                shake += new Vector3(MathF.Sin(t * 1.7f) + MathF.Sin(t * 0.9f + 1), MathF.Cos(t * 1.3f) + MathF.Sin(t * 2.3f), 0) * 0.5f * k;
            }
            if (r.Effect.Kind == EffectKind.Fade)
            {
                float k = Smooth(r.Progress);
                var c = Palette.From(r.Effect.Colour);
                fade = new Color(c.R, c.G, c.B, (byte)(c.A * k));
            }
        }
        Shake = shake;
        FadeColour = fade;
    }

    /// <summary>How white an object flashes now (0 to 1): shed parts, and anything under them.</summary>
    public float FlashOf(SceneObject o)
    {
        float best = 0;
        foreach (var r in running)
        {
            if (r.Effect.Kind != EffectKind.Flash || r.Effect.Objects is null) continue;
            for (var t = o.Transform; t is not null; t = t.Parent)
            {
                if (r.Effect.Objects.Contains(t.SceneObject))
                {
                    best = MathF.Max(best, 1 - r.Progress);
                    break;
                }
            }
        }
        return best;
    }

    /// <summary>How much extra a cup is squashed now, below the hand it belongs to: a quick press and a springy return.</summary>
    public float SquashOf(SceneObject o)
    {
        float best = 0;
        foreach (var r in running)
        {
            if (r.Effect.Kind != EffectKind.Squash || r.Effect.Target is null) continue;
            for (var t = o.Transform; t is not null; t = t.Parent)
            {
                if (!ReferenceEquals(t.SceneObject, r.Effect.Target)) continue;
                float p = r.Progress;
                best = MathF.Max(best, MathF.Sin(p * MathF.PI) * (1 - p * 0.5f));
                break;
            }
        }
        return best;
    }

    /// <summary>How bright and big a 3D label flashes now (0 to 1).</summary>
    public float LabelFlashOf(SceneObject label)
    {
        float best = 0;
        foreach (var r in running)
        {
            if (r.Effect.Kind != EffectKind.LabelFlash || !ReferenceEquals(r.Effect.Target, label)) continue;
            // Three beats, fading.
            float p = r.Progress;
            best = MathF.Max(best, (0.5f + 0.5f * MathF.Cos(p * MathF.PI * 6)) * (1 - p * 0.6f));
        }
        return best;
    }

    /// <summary>Sparks, dust, bursts and rising texts, in render-target pixels over the 3D picture.</summary>
    public void Draw(Camera3D camera, int width, int height, TextPainter text)
    {
        foreach (var p in particles)
        {
            var at = Raylib.GetWorldToScreenEx(p.Position, camera, width, height);
            float ppu = SceneOverlay.PixelsPerUnit(camera, p.Position, height);
            float k = p.Age / p.Life;
            if (p.Spark)
            {
                var tail = Raylib.GetWorldToScreenEx(p.Position - p.Velocity * 0.035f, camera, width, height);
                Gfx.DrawLineEx(tail, at, MathF.Max(2, p.Size * ppu * (1 - k)), Palette.With(p.Colour, 1 - k * k));
                Gfx.DrawCircleV(at, MathF.Max(1.5f, p.Size * ppu * 0.6f * (1 - k)), Palette.With(new Color(255, 255, 230, 255), 1 - k));
            }
            else
            {
                float size = p.Size * ppu * (0.6f + 0.9f * MathF.Sqrt(k));
                Gfx.DrawCircleV(at, size, Palette.With(p.Colour, 0.75f * (1 - k)));
            }
        }
        foreach (var r in running)
        {
            var e = r.Effect;
            var at = Raylib.GetWorldToScreenEx(e.Position, camera, width, height);
            float ppu = SceneOverlay.PixelsPerUnit(camera, e.Position, height);
            float p = r.Progress;
            if (p >= 1) continue;
            switch (e.Kind)
            {
                case EffectKind.Burst:
                {
                    float radius = (0.4f + 1.6f * Smooth(p)) * ppu;
                    var c = Palette.From(e.Colour);
                    Gfx.DrawRing(at, radius - MathF.Max(3, 0.22f * ppu * (1 - p)), radius, 0, 360, 40, Palette.With(Palette.Lighten(c, 0.3f), 1 - p));
                    Gfx.DrawCircleV(at, radius * 0.55f * (1 - p), Palette.With(Palette.Lighten(c, 0.7f), 0.6f * (1 - p)));
                    break;
                }
                case EffectKind.FloatingText when e.Text is not null:
                {
                    // Rises (or drifts its own way) and fades; a pop starts big and settles.
                    float rise = (0.6f + 1.6f * Smooth(p)) * ppu;
                    var way = e.Drift == Vector3.Zero ? new Vector2(0, -1) : new Vector2(e.Drift.X, -e.Drift.Y);
                    float pop = e.Strength > 1 ? 1 + 0.8f * MathF.Max(0, 1 - p * 5) : 1;
                    float size = MathF.Max(44, 1.5f * ppu * MathF.Min(e.Strength, 1.3f)) * pop;
                    float alpha = p < 0.65f ? 1 : 1 - (p - 0.65f) / 0.35f;
                    var centre = at + way * rise;
                    var box = new Rectangle(centre.X - width / 2f, centre.Y - size, width, size * 2);
                    text.Block(e.Text, box, size, Palette.With(Palette.From(e.Colour), alpha), outline: true, align: 1);
                    break;
                }
            }
        }
    }

    /// <summary>The slow darkening after a lost level, over the whole picture.</summary>
    public void DrawFade(int width, int height)
    {
        if (FadeColour.A > 0) Gfx.DrawRectangle(0, 0, width, height, FadeColour);
    }

    private void Spray(Effect e, int count, bool spark)
    {
        var c = Palette.From(e.Colour);
        for (int i = 0; i < count; i++)
        {
            float a = (float)(dice.NextDouble() * MathF.Tau);
            float speed = spark ? 6 + (float)dice.NextDouble() * 12 : (1.2f + (float)dice.NextDouble() * 1.8f) * MathF.Max(e.Strength, 0.5f);
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            // Dust spreads along the wall and up more than it falls.
            if (!spark && dir.Y < 0) dir.Y *= 0.3f;
            particles.Add(new Particle
            {
                Position = e.Position + dir * (spark ? 0.1f : 0.25f),
                Velocity = dir * speed + (spark ? new Vector3(0, 3, 0) : Vector3.Zero),
                Life = e.Seconds * (0.6f + 0.4f * (float)dice.NextDouble()),
                Size = spark ? 0.17f : (0.22f + 0.16f * (float)dice.NextDouble()) * MathF.Max(e.Strength, 0.5f),
                Colour = spark ? Palette.Mix(c, new Color(255, 140, 40, 255), (float)dice.NextDouble() * 0.6f) : c,
                Spark = spark,
            });
        }
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
