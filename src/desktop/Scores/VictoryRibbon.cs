using System.Numerics;
using Raylib_cs;
using Swingcup.Desktop.Rendering;
using Swingcup.Engine;
using Swingcup.Game.Play;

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

    public static void Draw(LevelView level, BestScore? best, TextPainter text, double time, bool reduceMotion, float cardDrop)
    {
        // Drawn every frame: during play it stops here, before looking through the scene.
        if (!LevelView.Won) return;
        if (ScoreBreakdown.Of(level) is not { } breakdown || level.VictoryCard is not { ActiveInHierarchy: true } victory) return;
        var (card, color) = Card(victory, level.ScoreLabel);
        string bestLine = ScoreBreakdown.BestLine(best);
        float height = bestLine.Length > 0 ? 104 : 62;
        float width = MathF.Min(card.Width - 40, 420);
        var box = new Rectangle(card.X + (card.Width - width) / 2, card.Y + card.Height + 14, width, height);
        if (box.Y + box.Height > ScreenPainter.Height - 8) box.Y = ScreenPainter.Height - 8 - box.Height;
        box.Y += Math.Clamp(cardDrop, 0, 1) * ScreenPainter.Height;

        Raylib.DrawRectangleRounded(new Rectangle(box.X + 3, box.Y + 6, box.Width, box.Height), 0.35f, 10, new Color(10, 8, 24, 110));
        var fill = Palette.Darken(color, 0.3f);
        Raylib.DrawRectangleRounded(box, 0.35f, 10, new Color(fill.R, fill.G, fill.B, (byte)255));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.35f, 10, 2.5f, new Color(255, 255, 255, 70));
        text.Block(breakdown.Sum, new Rectangle(box.X + 12, box.Y + 8, box.Width - 24, 46), 32, Color.White, outline: true, align: 1);
        if (bestLine.Length == 0) return;
        var lineBox = new Rectangle(box.X + 12, box.Y + 54, box.Width - 24, 42);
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

    /// <summary>The card's rectangle and colour: its largest panel, or the score label when it has none.</summary>
    private static (Rectangle Rect, Color Color) Card(SceneObject victory, TextLabel? scoreLabel)
    {
        Panel? largest = null;
        foreach (var o in victory.SelfAndDescendants())
        {
            var p = o.GetComponent<Panel>();
            if (p is not null && p.IsShown && (largest is null || Area(p.Rect) > Area(largest.Rect))) largest = p;
        }
        if (largest is not null) return (ScreenPainter.RectOf(largest), Palette.From(largest.Color));
        if (scoreLabel is null) return (new Rectangle(40, 220, 460, 420), new Color(70, 80, 160, 255));
        return (ScreenPainter.RectOf(scoreLabel), new Color(70, 80, 160, 255));
    }

    private static float Area(Vector4 r) => r.Z * r.W;
}
