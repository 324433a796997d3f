using System.Numerics;
using Raylib_cs;
using Swingcup.Engine;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// Draws the screens: every shown canvas in order, its dimming, then its panels, texts,
/// sliders and buttons, in the 540 × 960 virtual screen. Buttons light up under the pointer
/// and sink while pressed. A slider whose object carries an animator with "Fever On" set
/// throbs in hot colours.
/// </summary>
internal sealed class ScreenPainter(TextPainter text)
{
    public const float Width = 540, Height = 960;

    // How see-through the widget being drawn is (1 solid): the bars at the top step aside for a hazard behind them.
    private float alpha = 1;

    /// <summary>The shown canvases, lowest order first, each with its shown widgets.</summary>
    public static List<(Canvas? Canvas, List<Widget> Widgets)> Layers(EngineGame game)
    {
        var layers = new Dictionary<Canvas, List<Widget>>();
        var loose = new List<Widget>();
        foreach (var c in game.FindAll<Canvas>())
        {
            if (c.SceneObject.ActiveInHierarchy) layers[c] = [];
        }
        foreach (var w in game.FindAll<Widget>())
        {
            if (!w.IsShown) continue;
            var canvas = CanvasOf(w.SceneObject);
            if (canvas is null) loose.Add(w);
            else if (layers.TryGetValue(canvas, out var list)) list.Add(w);
        }
        var result = new List<(Canvas?, List<Widget>)>();
        if (loose.Count > 0) result.Add((null, loose));
        // A stable sort: canvases of equal order keep their scene order.
        result.AddRange(layers.Select((kv, i) => (kv, i)).OrderBy(x => x.kv.Key.Order).ThenBy(x => x.i).Select(x => ((Canvas?)x.kv.Key, x.kv.Value)));
        return result;
    }

    // The layers of the frame being drawn, in lists kept from frame to frame so that drawing allocates nothing.
    private readonly List<Canvas> canvasOrder = [];
    private readonly Dictionary<Canvas, List<Widget>> byCanvas = [];
    private readonly Stack<List<Widget>> spareLists = new();
    private readonly List<Widget> looseNow = [];
    private readonly List<(Canvas? Canvas, List<Widget> Widgets)> layersNow = [];
    private readonly LiveList<Canvas> canvases = new();
    private readonly LiveList<Widget> widgets = new();

    /// <summary>What <see cref="Layers"/> gives, in lists owned by this painter and refilled on every call.</summary>
    private List<(Canvas? Canvas, List<Widget> Widgets)> LayersNow(EngineGame game)
    {
        foreach (var list in byCanvas.Values)
        {
            list.Clear();
            spareLists.Push(list);
        }
        byCanvas.Clear();
        canvasOrder.Clear();
        looseNow.Clear();
        layersNow.Clear();
        foreach (var c in canvases.Of(game))
        {
            if (!c.SceneObject.ActiveInHierarchy || byCanvas.ContainsKey(c)) continue;
            byCanvas[c] = spareLists.Count > 0 ? spareLists.Pop() : [];
            canvasOrder.Add(c);
        }
        foreach (var w in widgets.Of(game))
        {
            if (!w.IsShown) continue;
            var canvas = CanvasOf(w.SceneObject);
            if (canvas is null) looseNow.Add(w);
            else if (byCanvas.TryGetValue(canvas, out var list)) list.Add(w);
        }
        if (looseNow.Count > 0) layersNow.Add((null, looseNow));
        // A stable sort by order: canvases of equal order keep their scene order.
        for (int i = 1; i < canvasOrder.Count; i++)
        {
            var c = canvasOrder[i];
            int j = i - 1;
            for (; j >= 0 && canvasOrder[j].Order > c.Order; j--) canvasOrder[j + 1] = canvasOrder[j];
            canvasOrder[j + 1] = c;
        }
        foreach (var c in canvasOrder) layersNow.Add((c, byCanvas[c]));
        return layersNow;
    }

    private static bool FeverOn(Engine.Transform t)
    {
        if (t.SceneObject.GetComponent<Animator>()?.GetBool("Fever On") == true) return true;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FeverOn(t.GetChild(i))) return true;
        }
        return false;
    }

    private static Canvas? CanvasOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    public static Rectangle RectOf(Widget w) => new(w.Rect.X, w.Rect.Y, w.Rect.Z, w.Rect.W);

    /// <summary>The topmost shown button under a point of the virtual screen.</summary>
    public static Button? ButtonAt(EngineGame game, Vector2 p)
    {
        Button? hit = null;
        foreach (var (_, widgets) in Layers(game))
        {
            foreach (var w in widgets)
            {
                if (w is Button b && Raylib.CheckCollisionPointRec(p, RectOf(b))) hit = b;
            }
        }
        return hit;
    }

    /// <summary>The button Enter presses: the first shown one on the topmost canvas that has one.</summary>
    public static Button? DefaultButton(EngineGame game)
    {
        Button? pick = null;
        foreach (var (_, widgets) in Layers(game))
        {
            var first = widgets.OfType<Button>().FirstOrDefault();
            if (first is not null) pick = first;
        }
        return pick;
    }

    /// <summary>
    /// Draws every shown canvas. underText, if given, is drawn once on the topmost canvas, over its
    /// panels and under its texts and buttons (confetti behind the words of the victory card).
    /// dropOf says how far down a canvas is still out of place as it comes in (0 in place, 1 a
    /// whole screen below); its dimming grows as it arrives.
    /// </summary>
    public void Draw(EngineGame game, Vector2 pointer, Button? pressed, double time, Action? underText = null, Func<Canvas, float>? dropOf = null, Func<Widget, float>? alphaOf = null)
    {
        var layers = LayersNow(game);
        for (int i = 0; i < layers.Count; i++)
        {
            var (canvas, widgets) = layers[i];
            float drop = canvas is null ? 0 : Math.Clamp(dropOf?.Invoke(canvas) ?? 0, 0, 1);
            if (canvas is not null && canvas.Dim.A > 0) Gfx.DrawRectangle(0, 0, (int)Width, (int)Height, Palette.With(Palette.From(canvas.Dim), 1 - drop));
            if (drop > 0) Shift(drop * Height);
            foreach (var w in widgets)
            {
                alpha = alphaOf?.Invoke(w) ?? 1;
                if (w is Panel p) DrawPanel(p, time);
            }
            if (i == layers.Count - 1 && underText is not null)
            {
                // What goes under the words stays where it is while the card moves.
                if (drop > 0) Shift(0);
                underText();
                if (drop > 0) Shift(drop * Height);
            }
            foreach (var w in widgets)
            {
                alpha = alphaOf?.Invoke(w) ?? 1;
                switch (w)
                {
                    case TextLabel t:
                        DrawText(t, time);
                        break;
                    case Slider s:
                        DrawSlider(s, time);
                        break;
                    case Button b:
                        DrawButton(b, pointer, pressed, time);
                        break;
                }
            }
            if (drop > 0) Shift(0);
        }
        alpha = 1;
    }

    /// <summary>Moves what is drawn next down by dy virtual pixels.</summary>
    private static void Shift(float dy)
    {
        Gfx.EndMode2D();
        Gfx.BeginMode2D(new Camera2D(new Vector2(0, dy * GameView.Scale), Vector2.Zero, 0, GameView.Scale));
    }

    private void DrawPanel(Panel p, double time)
    {
        var r = RectOf(p);
        var c = Palette.From(p.Color);
        // The frame of a bar is solid, so nothing in the scene seems to be part of it.
        if (p.SceneObject.Transform.Parent?.SceneObject.GetComponent<Slider>() is not null) c = Palette.Mix(BarBack, c with { A = 255 }, c.A / 255f * 0.6f);
        c = Palette.With(c, alpha);
        // A panel that carries the fever animator (the flame by the bar) flares while fever is on.
        if (p.SceneObject.GetComponent<Animator>()?.GetBool("Fever On") == true)
        {
            float beat = 0.5f + 0.5f * MathF.Sin((float)time * 14);
            float grow = r.Width * 0.12f * beat;
            r = new Rectangle(r.X - grow, r.Y - grow, r.Width + grow * 2, r.Height + grow * 2);
            c = Palette.Mix(c, new Color(255, 230, 90, 255), beat);
        }
        if (c.A > 200) Gfx.DrawRectangleRounded(new Rectangle(r.X + 4, r.Y + 6, r.Width, r.Height), p.Roundness, 10, new Color(20, 20, 40, (int)(c.A * 0.25f)));
        Gfx.DrawRectangleRounded(r, p.Roundness, 10, c);
    }

    /// <summary>Words the window puts on a label instead of the level's own (null: the label's own).</summary>
    public Func<TextLabel, string?>? TextOf { get; set; }

    private void DrawText(TextLabel t, double time)
    {
        var words = TextOf?.Invoke(t) ?? t.Text;
        if (string.IsNullOrEmpty(words)) return;
        float size = t.FontSize * (t.Pulse ? 1 + 0.06f * MathF.Sin((float)time * 5) : 1);
        text.Block(words, RectOf(t), size, Palette.With(Palette.From(t.Color), alpha), t.Outline, (int)t.Align);
    }

    /// <summary>The solid dark plum behind the bars.</summary>
    public static readonly Color BarBack = new(44, 36, 78, 240);

    private void DrawSlider(Slider s, double time)
    {
        var r = RectOf(s);
        bool fever = FeverOn(s.SceneObject.Transform);
        float beat = fever ? 0.5f + 0.5f * MathF.Sin((float)time * 14) : 0;
        if (fever)
        {
            float grow = 4 + 4 * beat;
            r = new Rectangle(r.X - grow, r.Y - grow, r.Width + grow * 2, r.Height + grow * 2);
            Gfx.DrawRectangleRounded(new Rectangle(r.X - 6, r.Y - 6, r.Width + 12, r.Height + 12), 1f, 12, Palette.With(new Color(255, 170, 40, (int)(90 + 80 * beat)), alpha));
        }
        Gfx.DrawRectangleRounded(r, 1f, 12, Palette.With(new Color(30, 24, 48, 235), alpha));
        float inset = MathF.Min(4, r.Height * 0.15f);
        var inner = new Rectangle(r.X + inset, r.Y + inset, r.Width - inset * 2, r.Height - inset * 2);
        float f = Math.Clamp(s.Fraction, 0, 1);
        if (f > 0.001f)
        {
            var fill = new Rectangle(inner.X, inner.Y, MathF.Max(inner.Height, inner.Width * f), inner.Height);
            var c = fever ? Palette.Mix(new Color(255, 90, 40, 255), new Color(255, 220, 60, 255), beat) : Palette.From(s.FillColor);
            Gfx.DrawRectangleRounded(fill, 1f, 12, Palette.With(c, alpha));
            Gfx.DrawRectangleRounded(new Rectangle(fill.X + fill.Height * 0.3f, fill.Y + fill.Height * 0.15f, MathF.Max(0, fill.Width - fill.Height * 0.6f), fill.Height * 0.28f), 1f, 8, new Color(255, 255, 255, (int)(90 * alpha)));
        }
        Gfx.DrawRectangleRoundedLinesEx(r, 1f, 12, 2.5f, Palette.With(Palette.From(s.Color), 0.9f * alpha));
    }

    /// <summary>
    /// A raised button (the screens' and the pause card's): a dark slab under a face that sits
    /// 7 above it, 2 while pressed, lighter while lit, with a shine along its top. Returns the
    /// face, where the label goes.
    /// </summary>
    public static Rectangle DrawRaisedButton(Rectangle body, Color color, bool lit, bool down)
    {
        var c = down ? Palette.Darken(color, 0.12f) : lit ? Palette.Lighten(color, 0.14f) : color;
        float lift = down ? 2 : 7;
        Gfx.DrawRectangleRounded(new Rectangle(body.X, body.Y + 7, body.Width, body.Height), 0.45f, 10, Palette.Darken(color, 0.35f));
        var face = new Rectangle(body.X, body.Y + 7 - lift, body.Width, body.Height);
        Gfx.DrawRectangleRounded(face, 0.45f, 10, c);
        Gfx.DrawRectangleRounded(new Rectangle(face.X + 10, face.Y + 5, face.Width - 20, face.Height * 0.3f), 1f, 8, new Color(255, 255, 255, 60));
        return face;
    }

    private void DrawButton(Button b, Vector2 pointer, Button? pressed, double time)
    {
        var r = RectOf(b);
        bool hover = Raylib.CheckCollisionPointRec(pointer, r);
        bool down = ReferenceEquals(b, pressed) && hover;
        float breathe = hover || down ? 0 : 1.5f * MathF.Sin((float)time * 3);
        r = new Rectangle(r.X - breathe, r.Y - breathe, r.Width + breathe * 2, r.Height + breathe * 2);
        var face = DrawRaisedButton(r, Palette.From(b.Color), lit: hover, down);
        float size = MathF.Min(face.Height * 0.48f, 42);
        text.Block(b.Label, face, size, Palette.From(b.TextColor), outline: true, align: 1);
    }
}
