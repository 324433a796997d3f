using System.Numerics;
using Raylib_cs;
using Swingcup.Desktop.Progress;
using Swingcup.Desktop.Rendering;
using Swingcup.Desktop.Title;
using Swingcup.Engine;
using Swingcup.Game;

namespace Swingcup.Desktop.Scores;

/// <summary>
/// A ribbon hung under the victory card: the score's breakdown ("11 balls × 3 = 33") and how
/// it stands against the level's best ("NEW BEST" in gold, or "BEST 40"). It is placed from
/// the card the level draws (its largest panel), so it follows the level's own layout, and it
/// comes in with the card.
/// </summary>
internal static class VictoryRibbon
{
    private static readonly Color Gold = new(255, 214, 64, 255);

    public static void Draw(EngineGame game, BestScore? best, WinReport? win, TextPainter text, double time, bool reduceMotion, float cardDrop)
    {
        // Drawn every frame: during play it stops here, before looking through the scene.
        if (!SceneManagement.toogleVictoryCanvas) return;
        var level = game.FindFirst<SceneManagement>();
        if (ScoreBreakdown.Of(level) is not { } breakdown || level is null || !level.victoryCanvas.ActiveInHierarchy) return;
        var (card, color) = Card(level);
        string bestLine = ScoreBreakdown.BestLine(best);
        string ghostLine = GhostLine(win);
        float height = (bestLine.Length > 0 ? 104 : 62) + (win is null ? 0 : 56) + (ghostLine.Length > 0 ? 40 : 0);
        float width = MathF.Min(card.Width - 40, 420);
        var box = new Rectangle(card.X + (card.Width - width) / 2, card.Y + card.Height + 14, width, height);
        if (box.Y + box.Height > ScreenPainter.Height - 8) box.Y = ScreenPainter.Height - 8 - box.Height;
        box.Y += Math.Clamp(cardDrop, 0, 1) * ScreenPainter.Height;

        Raylib.DrawRectangleRounded(new Rectangle(box.X + 3, box.Y + 6, box.Width, box.Height), 0.35f, 10, new Color(10, 8, 24, 110));
        var fill = Palette.Darken(color, 0.3f);
        Raylib.DrawRectangleRounded(box, 0.35f, 10, new Color(fill.R, fill.G, fill.B, (byte)255));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.35f, 10, 2.5f, new Color(255, 255, 255, 70));
        text.Block(breakdown.Sum, new Rectangle(box.X + 12, box.Y + 8, box.Width - 24, 46), 32, Color.White, outline: true, align: 1);
        float y = box.Y + 54;
        if (win is not null)
        {
            // The stars of this landing, and beside them the most the scene keeps.
            for (int i = 0; i < 3; i++) TitlePainter.Star(new Vector2(box.X + box.Width / 2 - 110 + i * 46, y + 24), 19, i < win.StarsEarned);
            text.Block("KEPT", new Rectangle(box.X + box.Width / 2 + 36, y + 6, 60, 36), 20, new Color(225, 230, 255, 255), outline: false, align: 0);
            for (int i = 0; i < 3; i++) TitlePainter.Star(new Vector2(box.X + box.Width / 2 + 104 + i * 26, y + 24), 10, i < win.StarsKept);
            y += 56;
        }
        if (ghostLine.Length > 0)
        {
            text.Block(ghostLine, new Rectangle(box.X + 12, y, box.Width - 24, 36), 24, new Color(200, 235, 255, 255), outline: false, align: 1);
            y += 40;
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

    /// <summary>"GHOST BEATEN BY 0.42 s", "GHOST AHEAD BY 1.20 s", or nothing without a ghost.</summary>
    public static string GhostLine(WinReport? win)
    {
        if (win?.AheadOfGhost is not double ahead) return "";
        var by = Math.Abs(ahead).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        if (ahead > 0) return $"GHOST BEATEN BY {by} s";
        return ahead < 0 ? $"GHOST AHEAD BY {by} s" : "LEVEL WITH THE GHOST";
    }

    /// <summary>The card's rectangle and colour: its largest panel, or the score label when it has none.</summary>
    private static (Rectangle Rect, Color Color) Card(SceneManagement level)
    {
        Panel? largest = null;
        foreach (var o in level.victoryCanvas.SelfAndDescendants())
        {
            var p = o.GetComponent<Panel>();
            if (p is not null && p.IsShown && (largest is null || Area(p.Rect) > Area(largest.Rect))) largest = p;
        }
        if (largest is not null) return (ScreenPainter.RectOf(largest), Palette.From(largest.Color));
        return (ScreenPainter.RectOf(level.scoreText), new Color(70, 80, 160, 255));
    }

    private static float Area(Vector4 r) => r.Z * r.W;
}
