using System.Globalization;
using Swingcup.Engine;

namespace Swingcup.Desktop.Scores;

/// <summary>
/// Sets the best scores from the game's own finish report, so a best is the very score the
/// level reported, and remembers how the level that is showing its result stands for the
/// victory card. Every report is passed on unchanged.
/// </summary>
public sealed class BestScoreReports(BestScores scores, bool builtInLevels, IAnalytics inner) : IAnalytics
{
    public BestScores Scores => scores;

    /// <summary>The won level of the running scene against its best; null before a win, and for a level from a file.</summary>
    public BestScore? Last { get; private set; }

    public void GameStarted(string level)
    {
        Last = null;
        inner.GameStarted(level);
    }

    public void GameFinished(bool completed, float score, string level, object? extra)
    {
        if (completed && builtInLevels && int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            Last = scores.Record(n, (int)MathF.Round(score));
        }
        inner.GameFinished(completed, score, level, extra);
    }
}
