using Swingcup.Engine;

namespace Swingcup.Desktop;

/// <summary>
/// Passes the analytics reports on and remembers the level that started and how the first
/// finished level ended, which is what the headless run prints.
/// </summary>
public sealed class ResultWatcher(IAnalytics inner) : IAnalytics
{
    public sealed record Result(bool Won, float Score, string Level, double GameSeconds);

    /// <summary>The game whose clock stamps the result; set once the game exists.</summary>
    public EngineGame? Game { get; set; }

    public string? StartedLevel { get; private set; }

    public Result? First { get; private set; }

    /// <summary>Levels finished so far, won or lost.</summary>
    public int Finished { get; private set; }

    public void GameStarted(string level)
    {
        StartedLevel = level;
        inner.GameStarted(level);
    }

    public void GameFinished(bool completed, float score, string level, object? extra)
    {
        First ??= new Result(completed, score, level, Game?.Time.GameSeconds ?? 0);
        Finished++;
        inner.GameFinished(completed, score, level, extra);
    }
}
