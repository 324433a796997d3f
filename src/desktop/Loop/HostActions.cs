using Swingcup.Engine;
using Swingcup.Game.Play;

namespace Swingcup.Desktop;

/// <summary>
/// The app's own moves on the game besides the button: retrying the level (R, the pause card's
/// RETRY) and clicking a screen's button (NEXT and RETRY on the result cards, by pointer, Enter,
/// the gamepad or the computer player). Each is done here and taken down with the number of
/// the frame it came before, for --record; a replay's own are done again before the same
/// frames (<see cref="RunDue"/>), so a recorded run with retries plays back to the same end.
/// A trip to the level select (practice of a scene) and back to the title card are kept the same way.
/// Nothing else the window does changes the game: pausing stops the frames, and sound,
/// settings, fullscreen and the frame-rate overlay only change what is heard and drawn.
/// </summary>
public sealed class HostActions(GameSession session, IReadOnlyList<HostAction>? replay = null)
{
    private readonly IReadOnlyList<HostAction> replay = replay ?? [];
    private int next;

    /// <summary>Everything done so far, in order: what --record keeps.</summary>
    public List<HostAction> Taken { get; } = [];

    /// <summary>Starts the running level again, before the given frame.</summary>
    public void Retry(long frame)
    {
        Taken.Add(new HostAction(frame, HostAction.Retry));
        session.Retry();
    }

    /// <summary>Clicks a screen's button, before the given frame. NEXT in practice goes on to the next scene reached, still practice.</summary>
    public void Click(Button button, long frame)
    {
        Taken.Add(HostAction.Click(frame, button.Method));
        if (button.Method == NextLevelMethod && LevelChoice.Practising(session.Game.Prefs)) LevelChoice.PracticeNext(session.Game);
        else button.Click();
    }

    /// <summary>The operation of the victory card's NEXT.</summary>
    public const string NextLevelMethod = "NextLevel";

    /// <summary>Opens a level scene for practice (from the level select), before the given frame.</summary>
    public void Practice(int scene, long frame)
    {
        Taken.Add(HostAction.Practice(frame, scene));
        LevelChoice.Practice(session.Game, scene);
    }

    /// <summary>Ends practice, if any, and opens the level the save holds (the pause card's TITLE), before the given frame.</summary>
    public void Title(long frame)
    {
        Taken.Add(new HostAction(frame, HostAction.Title));
        LevelChoice.BackToSaved(session.Game);
    }

    /// <summary>The replay's retries and clicks due before the given frame, done now.</summary>
    public void RunDue(long frame)
    {
        while (next < replay.Count && replay[next].Frame <= frame)
        {
            var action = replay[next++];
            if (action.Frame < frame) continue;
            if (action.ClickedMethod is { } method)
            {
                var button = session.Game.FindAll<Button>().FirstOrDefault(b => b.IsShown && b.Method == method);
                if (button is null) session.Log.Write($"replay: no button for {method} on screen at frame {frame}; the click is skipped");
                else Click(button, frame);
            }
            else if (action.PracticedScene is int scene)
            {
                Practice(scene, frame);
            }
            else if (action.Name == HostAction.Title)
            {
                Title(frame);
            }
            else
            {
                Retry(frame);
            }
        }
    }
}
