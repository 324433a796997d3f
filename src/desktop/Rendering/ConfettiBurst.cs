/*
 * Keeps one list of paper pieces per visible confetti object and moves them with simple physics in
 * screen pixels. Update compares the objects active this frame with the bursts it holds, drops
 * those no longer shown, fires new ones through Fire, then advances the pieces. Draw only reads
 * that state, so Update must run first for a burst to appear. Pieces stay in their list after
 * fading, until their object is hidden.
 */
using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// Confetti over the screen: when a confetti object is shown, two party poppers fire from the
/// lower corners and the paper flutters down. Hiding the object ends it; showing it again fires again.
/// </summary>
internal sealed class ConfettiBurst
{
    private static readonly Color[] Colours =
    [
        new(255, 90, 110, 255), new(255, 200, 60, 255), new(80, 200, 255, 255),
        new(120, 230, 120, 255), new(190, 120, 255, 255), new(255, 150, 60, 255),
    ];

    private readonly Dictionary<Confetti, List<Piece>> bursts = [];

    private sealed class Piece
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Spin;
        public float Angle;
        public float Size;
        public Color Colour;
        /// <summary>
        /// Seconds since the piece was released; negative while it still waits to fire.
        /// </summary>
        public float Age;
    }

    // Kept from frame to frame, so that drawing allocates nothing.
    private readonly HashSet<Confetti> shown = [];
    private readonly LiveList<Confetti> confetti = new();

    public void Update(EngineGame game, float dt)
    {
        var shown = this.shown;
        shown.Clear();
        foreach (var c in confetti.Of(game))
        {
            if (c.SceneObject.ActiveInHierarchy) shown.Add(c);
        }
        foreach (var c in bursts.Keys)
        {
            // Removing during enumeration is allowed for a Dictionary in modern .NET; adding here
            // would throw.
            if (!shown.Contains(c)) bursts.Remove(c);
        }
        foreach (var c in shown)
        {
            // The count is read before the new entry goes in, so a burst fired while none is held
            // gets seed 1 and repeats the same pattern for the same count.
            if (!bursts.ContainsKey(c)) bursts[c] = Fire(c.Count, bursts.Count + 1);
        }
        foreach (var pieces in bursts.Values)
        {
            foreach (var p in pieces)
            {
                p.Age += dt;
                if (p.Age < 0) continue;
                p.Velocity.Y += 620 * dt;
                // Exponential drag gives the same decay over a second at any frame rate; with the
                // pull of 620 it levels the fall off near 620 / 1.6, about 390 pixels a second.
                p.Velocity *= MathF.Exp(-1.6f * dt);
                p.Velocity.X += MathF.Sin(p.Age * 5 + p.Spin) * 30 * dt;
                p.Position += p.Velocity * dt;
                p.Angle += p.Spin * dt;
            }
        }
    }

    private static List<Piece> Fire(int count, int seed)
    {
        var rng = new Random(seed * 7919);
        var list = new List<Piece>(count);
        for (int i = 0; i < Math.Max(0, count); i++)
        {
            bool left = i % 2 == 0;
            // Screen Y grows downwards, so negative angles point up: the left popper fires between
            // -80 and -40 degrees, the right one mirrors it.
            float angle = (left ? -60 : -120) + (float)(rng.NextDouble() * 40 - 20);
            float speed = 900 + (float)rng.NextDouble() * 700;
            var dir = new Vector2(MathF.Cos(angle * MathF.PI / 180), MathF.Sin(angle * MathF.PI / 180));
            list.Add(new Piece
            {
                Position = new Vector2(left ? -10 : ScreenPainter.Width + 10, ScreenPainter.Height * 0.82f),
                Velocity = dir * speed,
                Spin = (float)(rng.NextDouble() * 14 - 7),
                Angle = (float)(rng.NextDouble() * 6.28),
                Size = 7 + (float)rng.NextDouble() * 6,
                Colour = Colours[rng.Next(Colours.Length)],
                // The poppers go off as the result card comes up, not before it.
                Age = -GameView.CardWait - (float)rng.NextDouble() * 0.25f,
            });
        }
        return list;
    }

    public void Draw()
    {
        foreach (var pieces in bursts.Values)
        {
            foreach (var p in pieces)
            {
                if (p.Age < 0 || p.Position.Y > ScreenPainter.Height + 40) continue;
                // Fully opaque until age 5, half at 5.5, invisible from 6 on.
                float fade = Math.Clamp(6f - p.Age, 0, 1);
                // The width swings with the angle so the paper seems to tumble; the added 1.5
                // keeps it visible edge-on.
                float w = p.Size * MathF.Abs(MathF.Cos(p.Angle * 1.3f)) + 1.5f;
                var rect = new Rectangle(p.Position.X, p.Position.Y, w, p.Size * 1.5f);
                // The origin is half the width and half the height, so Position is the piece's
                // centre; 57.3 turns radians into degrees.
                Gfx.DrawRectanglePro(rect, new Vector2(w / 2, p.Size * 0.75f), p.Angle * 57.3f, Palette.With(p.Colour, fade));
            }
        }
    }
}
