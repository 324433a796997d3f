using Swingcup.Engine;
using Swingcup.Game;

namespace Swingcup.Desktop;

/// <summary>
/// The results of a run as the game raises them: the level that started, how the first finished
/// level ended (what the headless run prints) and how many have finished (the window's computer
/// player presses on after each).
/// </summary>
public sealed class PlayResults
{
    public sealed record Result(bool Won, int Score, int Level, double GameSeconds);

    public PlayResults(EngineGame game)
    {
        game.Events.Delivered += e =>
        {
            switch (e)
            {
                case LevelStarted s:
                    StartedLevel = s.Level;
                    break;
                case LevelWon w:
                    Finish(new Result(true, w.Score, w.Level, game.Time.GameSeconds));
                    break;
                case LevelLost l:
                    Finish(new Result(false, l.Score, l.Level, game.Time.GameSeconds));
                    break;
            }
        };
    }

    /// <summary>The level number of the level that started last, once one has.</summary>
    public int? StartedLevel { get; private set; }

    public Result? First { get; private set; }

    /// <summary>Levels finished so far, won or lost.</summary>
    public int Finished { get; private set; }

    private void Finish(Result r)
    {
        First ??= r;
        Finished++;
    }
}
