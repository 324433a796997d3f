using System.Globalization;
using Swingcup.Game.Play;

namespace Swingcup.Desktop.Scores;

/// <summary>
/// What the victory card says under the score: how it was made (the balls of both arms times
/// the multiplier of the tile landed on) and how it stands against the level's best.
/// </summary>
public readonly record struct ScoreBreakdown(int Balls, int Multiplier, int Score)
{
    /// <summary>The breakdown of the level that is showing its victory, read from the game as it scores it.</summary>
    public static ScoreBreakdown? Of(LevelView level) =>
        level.Score is { } s ? new ScoreBreakdown(s.Balls, s.Multiplier, s.Score) : null;

    /// <summary>"11 balls × 3 = 33".</summary>
    public string Sum => $"{Number(Balls)} {(Balls == 1 ? "ball" : "balls")} \u00d7 {Number(Multiplier)} = {Number(Score)}";

    /// <summary>"NEW BEST", "BEST 40", or nothing when there is no best to speak of.</summary>
    public static string BestLine(BestScore? best)
    {
        if (best is not { } b) return "";
        if (b.IsNewBest) return "NEW BEST";
        return b.Previous is int p ? "BEST " + Number(p) : "";
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
