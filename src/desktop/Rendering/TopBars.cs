using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;
using Swingcup.Game.Play;
using Transform = Swingcup.Engine.Transform;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// The bars at the top of the play screen: the progress bar (how far the head is from the start
/// wall to the finish floor, with this level's number at one end and the next at the other) and
/// the fever bar the level lays out. Both are solid, and both step aside, going see-through,
/// while a saw, a guillotine or a pickup is behind them, so nothing of play is ever hidden under
/// them. The level's title above the fever bar does the same.
/// </summary>
internal sealed class TopBars
{
    public static readonly Rectangle ProgressRect = new(92, 14, 356, 16);

    private const float EndRadius = 17;
    private const float Faded = 0.28f;
    private const float TitleFaded = 0.35f;

    private readonly List<Vector4> hazards = [];
    private float progressAlpha = 1;
    private float feverAlpha = 1;
    private float titleAlpha = 1;
    private TextLabel? title;
    private float shownProgress;
    private float visible;
    private int sceneLoads = -1;

    public void Update(EngineGame game, SceneCache scene, Camera3D camera, IReadOnlyList<(Renderer Renderer, Matrix4x4 World)> drawn, Func<Transform, Vector3> positionOf, float dt)
    {
        hazards.Clear();
        for (int i = 0; i < drawn.Count; i++)
        {
            var (r, world) = drawn[i];
            if (r.Shape is not (Shape.SawBlade or Shape.GuillotineBlade or Shape.Pickup)) continue;
            var at = Vector3.Transform(r.Offset, world);
            var p = Raylib.GetWorldToScreenEx(at, camera, GameView.Width, GameView.Height) / GameView.Scale;
            float radius = MathF.Max(MathF.Abs(r.Size.X * r.Transform.LossyScale.X), MathF.Abs(r.Size.Y * r.Transform.LossyScale.Y)) * 0.6f
                * SceneOverlay.PixelsPerUnit(camera, at, GameView.Height) / GameView.Scale;
            hazards.Add(new Vector4(p.X - radius, p.Y - radius, radius * 2, radius * 2));
        }
        var fever = FeverRect(scene.BarWidgets);
        float k = 1 - MathF.Exp(-10 * dt);
        progressAlpha += ((Behind(Grow(ProgressRect, EndRadius)) ? Faded : 1) - progressAlpha) * k;
        feverAlpha += ((fever is { } f && Behind(f) ? Faded : 1) - feverAlpha) * k;
        title = scene.Level.LevelTitle;
        titleAlpha += ((HudClearance.TitleLetters(title) is { } t && HudClearance.Behind(t, hazards) ? TitleFaded : 1) - titleAlpha) * k;

        bool newScene = game.SceneLoadCount != sceneLoads;
        sceneLoads = game.SceneLoadCount;
        var fraction = scene.Level.Progress(positionOf);
        bool playing = scene.Level.Playing;
        if (newScene) shownProgress = fraction ?? 0;
        else if (fraction is float f2) shownProgress += (f2 - shownProgress) * (1 - MathF.Exp(-8 * dt));
        visible += ((playing && fraction is not null ? 1 : 0) - visible) * (1 - MathF.Exp(-6 * dt));
        if (newScene) visible = playing && fraction is not null ? 1 : 0;
    }

    /// <summary>How solid a widget is drawn: the fever bar and all of its parts fade together, and the level's title.</summary>
    public float AlphaOf(Widget w)
    {
        if (ReferenceEquals(w, title)) return titleAlpha;
        for (var t = w.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Slider>() is not null) return feverAlpha;
        }
        return 1;
    }

    public void DrawProgress(TextPainter text)
    {
        float a = progressAlpha * visible;
        if (a < 0.01f) return;
        var r = ProgressRect;
        Gfx.DrawRectangleRounded(Grow(r, 3), 1f, 12, Palette.With(ScreenPainter.BarBack, a));
        float f = Math.Clamp(shownProgress, 0, 1);
        if (f > 0.001f)
        {
            var fill = new Rectangle(r.X, r.Y, MathF.Max(r.Height, r.Width * f), r.Height);
            Gfx.DrawRectangleRounded(fill, 1f, 12, Palette.With(new Color(110, 215, 120, 255), a));
            Gfx.DrawRectangleRounded(new Rectangle(fill.X + 5, fill.Y + 3, MathF.Max(0, fill.Width - 10), 4), 1f, 8, new Color(255, 255, 255, (int)(110 * a)));
        }
        End(text, new Vector2(r.X - 6, r.Y + r.Height / 2), LevelView.LevelNumber, done: true, a);
        End(text, new Vector2(r.X + r.Width + 6, r.Y + r.Height / 2), LevelView.NextLevelNumber, done: f >= 0.999f, a);
    }

    private static void End(TextPainter text, Vector2 centre, int number, bool done, float a)
    {
        Gfx.DrawCircleV(centre + new Vector2(0, 2), EndRadius + 2, Palette.With(new Color(20, 16, 40, 255), 0.5f * a));
        Gfx.DrawCircleV(centre, EndRadius + 2, Palette.With(ScreenPainter.BarBack, a));
        Gfx.DrawCircleV(centre, EndRadius - 1, Palette.With(done ? new Color(110, 215, 120, 255) : new Color(90, 84, 130, 255), a));
        var label = Numbers.Of(number);
        float size = label.Length > 2 ? 14 : 20;
        text.Block(label, new Rectangle(centre.X - EndRadius, centre.Y - EndRadius, EndRadius * 2, EndRadius * 2), size, Palette.With(Color.White, a), outline: false, align: 1);
    }

    private static Rectangle? FeverRect(List<Widget> widgets)
    {
        Rectangle? all = null;
        foreach (var w in widgets)
        {
            if (!w.IsShown) continue;
            var r = ScreenPainter.RectOf(w);
            all = all is { } u ? Union(u, r) : r;
        }
        return all;
    }

    private bool Behind(Rectangle r) => HudClearance.Behind(new Vector4(r.X, r.Y, r.Width, r.Height), hazards);

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + by * 2, r.Height + by * 2);

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }
}
