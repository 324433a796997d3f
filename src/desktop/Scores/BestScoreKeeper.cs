using Swingcup.Engine;
using Swingcup.Game;

namespace Swingcup.Desktop.Scores;

/// <summary>
/// Sets the best scores from the wins the game raises, so a best is the very score the level
/// reported, and remembers how the level that is showing its result stands for the victory card.
/// </summary>
public sealed class BestScoreKeeper
{
    public BestScoreKeeper(EngineGame game, BestScores scores, bool builtInLevels)
    {
        Scores = scores;
        game.Events.Delivered += e =>
        {
            if (e is LevelStarted) Last = null;
            else if (e is LevelWon w && builtInLevels) Last = scores.Record(w.Level, w.Score);
        };
    }

    public BestScores Scores { get; }

    /// <summary>The won level of the running scene against its best; null before a win, and for a level from a file.</summary>
    public BestScore? Last { get; private set; }
}
