using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

namespace Swingcup.Bench.Frames;

/// <summary>
/// Plays on and on, as a person would in a long session: a fresh computer player for every
/// scene that loads (counting its frames from that load, so it lets the rig settle each time),
/// and a second after each result a click on the screen's button: next level after a win when
/// there is a next level scene, retry otherwise (or always retry, to stay on one level).
/// </summary>
public sealed class KeepPlaying(bool stayOnLevel = false) : IButtonPlayer, IAnalytics
{
    /// <summary>Frames between a result and the click on its screen.</summary>
    public const int ClickDelayFrames = 60;

    private Autoplayer player = new();
    private int sceneLoad = -1;
    private long sceneStart;
    private long resultFrame = -1;
    private bool resultSeen;
    private bool lastWon;

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public (bool Down, bool Up) Decide(Engine.Game game, long frame)
    {
        if (game.SceneLoadCount != sceneLoad)
        {
            sceneLoad = game.SceneLoadCount;
            sceneStart = frame;
            player = new Autoplayer();
        }
        return player.Decide(game, frame - sceneStart);
    }

    /// <summary>Clicks the result screen's button once the delay after a result is over; call between frames.</summary>
    public void AfterFrame(Engine.Game game, long frame)
    {
        if (resultSeen)
        {
            resultSeen = false;
            resultFrame = frame;
        }
        if (resultFrame < 0 || frame - resultFrame < ClickDelayFrames) return;
        resultFrame = -1;
        bool next = !stayOnLevel && lastWon && game.Library.Has(KeepVariables.SceneNameFor(KeepVariables.After(KeepVariables.level)));
        string method = next ? "NextLevel" : "Retry";
        var button = game.FindAll<Button>().FirstOrDefault(b => b.Method == method && b.SceneObject.ActiveInHierarchy)
            ?? game.FindAll<Button>().FirstOrDefault(b => b.Method == method);
        if (button is null || !button.Click())
        {
            // No button for it on this level: do what the button would.
            var flow = game.FindFirst<SceneManagement>() ?? throw new InvalidOperationException($"level '{game.ActiveSceneName}' has no level flow to {method}");
            if (next) flow.NextLevel();
            else flow.Retry();
        }
    }

    // Results arrive through the game's analytics reports; each one arms the click.
    public void GameStarted(string level)
    {
    }

    public void GameFinished(bool completed, float score, string level, object? extra)
    {
        if (completed) Wins++;
        else Losses++;
        lastWon = completed;
        resultSeen = true;
    }
}
