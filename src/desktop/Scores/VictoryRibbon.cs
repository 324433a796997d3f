using System.Numerics;
using Raylib_cs;
using Swingcup.Desktop.Progress;
using Swingcup.Desktop.Rendering;
using Swingcup.Desktop.Title;
using Swingcup.Engine;
using Swingcup.Game.Play;

namespace Swingcup.Desktop.Scores;

/// <summary>
/// A ribbon hung under the victory card: the score's breakdown ("11 balls × 3 = 33") and how
/// it stands against the level's best ("NEW BEST" in gold, or "BEST 40"). It is placed from
/// the card the level draws, so it follows the level's own layout: centred on the card's
/// largest panel and hung under everything the card shows, so that it never covers the card's
/// own words or buttons (a card of labels and a button without a panel too). It comes in with
/// the card.
/// </summary>
public static class VictoryRibbon
{
    /// <summary>The ribbon's height with one line (the breakdown) and with the best line under it.</summary>
    public const float OneLine = 62, TwoLines = 104;

    /// <summary>What the row of stars and the line about the ghost add to the ribbon.</summary>
    public const float StarsLine = 56, GhostLineHeight = 40;

    private static readonly Color Gold = new(255, 214, 64, 255);

    internal static void Draw(LevelView level, BestScore? best, WinReport? win, TextPainter text, double time, bool reduceMotion, float cardDrop)
    {
        // Drawn every frame: during play it stops here, before looking through the scene.
        if (!LevelView.Won) return;
        if (ScoreBreakdown.Of(level) is not { } breakdown || level.VictoryCard is not { ActiveInHierarchy: true }) return;
        string bestLine = ScoreBreakdown.BestLine(best);
        string ghostLine = win?.GhostLine ?? "";
        float extra = (win is null ? 0 : StarsLine) + (ghostLine.Length > 0 ? GhostLineHeight : 0);
        var box = Place(level, bestLine.Length > 0, out var color, extra);
        box.Y += Math.Clamp(cardDrop, 0, 1) * ScreenPainter.Height;

        Gfx.DrawRectangleRounded(new Rectangle(box.X + 3, box.Y + 6, box.Width, box.Height), 0.35f, 10, new Color(10, 8, 24, 110));
        var fill = Palette.Darken(color, 0.3f);
        Gfx.DrawRectangleRounded(box, 0.35f, 10, new Color(fill.R, fill.G, fill.B, (byte)255));
        Gfx.DrawRectangleRoundedLinesEx(box, 0.35f, 10, 2.5f, new Color(255, 255, 255, 70));
        text.Block(breakdown.Sum, new Rectangle(box.X + 12, box.Y + 8, box.Width - 24, 46), 32, Color.White, outline: true, align: 1);
        float y = box.Y + 54;
        if (win is not null)
        {
            // The stars of this landing, and beside them the most the scene keeps.
            for (int i = 0; i < 3; i++) TitlePainter.Star(new Vector2(box.X + box.Width / 2 - 110 + i * 46, y + 24), 19, i < win.StarsEarned);
            text.Block("KEPT", new Rectangle(box.X + box.Width / 2 + 36, y + 6, 60, 36), 20, new Color(225, 230, 255, 255), outline: false, align: 0);
            for (int i = 0; i < 3; i++) TitlePainter.Star(new Vector2(box.X + box.Width / 2 + 104 + i * 26, y + 24), 10, i < win.StarsKept);
            y += StarsLine;
        }
        if (ghostLine.Length > 0)
        {
            text.Block(ghostLine, new Rectangle(box.X + 12, y, box.Width - 24, 36), 24, new Color(200, 235, 255, 255), outline: false, align: 1);
            y += GhostLineHeight;
        }
        if (bestLine.Length == 0) return;
        var lineBox = new Rectangle(box.X + 12, y, box.Width - 24, 42);
        if (best is { IsNewBest: true })
        {
            // A new best beats gently, unless the player asked for less motion.
            float beat = reduceMotion ? 0 : 0.5f + 0.5f * MathF.Sin((float)time * 6);
            text.Block(bestLine, lineBox, 36 + 3 * beat, Palette.Mix(Gold, Color.White, 0.35f * beat), outline: true, align: 1);
        }
        else
        {
            text.Block(bestLine, lineBox, 28, new Color(225, 230, 255, 255), outline: false, align: 1);
        }
    }

    /// <summary>
    /// Where the ribbon goes under the level's victory card, and its colour (from the card's
    /// largest panel): as wide as fits the card up to 420, centred on the panel (or on what the
    /// card shows, without one), 14 below the lowest thing the card shows, and kept on screen.
    /// </summary>
    public static Rectangle Place(LevelView level, bool withBestLine, out Color color, float extra = 0)
    {
        Panel? largest = null;
        Rectangle? all = null;
        foreach (var o in level.VictoryCard?.SelfAndDescendants() ?? [])
        {
            var w = o.GetComponent<Widget>();
            if (w is null || !w.IsShown) continue;
            var r = ScreenPainter.RectOf(w);
            // A button is drawn raised over its shadow, 7 below its rectangle.
            if (w is Button) r.Height += 7;
            all = all is { } a ? Union(a, r) : r;
            if (w is Panel p && (largest is null || Area(p.Rect) > Area(largest.Rect))) largest = p;
        }
        var shown = all ?? (level.ScoreLabel is { } score ? ScreenPainter.RectOf(score) : new Rectangle(40, 220, 460, 420));
        var card = largest is null ? shown : ScreenPainter.RectOf(largest);
        color = largest is null ? new Color(70, 80, 160, 255) : Palette.From(largest.Color);
        float height = (withBestLine ? TwoLines : OneLine) + extra;
        float width = MathF.Min(card.Width - 40, 420);
        var box = new Rectangle(card.X + (card.Width - width) / 2, shown.Y + shown.Height + 14, width, height);
        if (box.Y + box.Height > ScreenPainter.Height - 8) box.Y = ScreenPainter.Height - 8 - box.Height;
        return box;
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    private static float Area(Vector4 r) => r.Z * r.W;
}
