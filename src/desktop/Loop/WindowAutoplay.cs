using Swingcup.Engine;
using Swingcup.Game.Play;

namespace Swingcup.Desktop;

/// <summary>
/// The computer player in the window. Until the first result it is exactly the headless
/// computer player (so a recording of it plays back headless to the same line); a second and
/// a half after each result (long enough to see the result card come up and read it) it presses the screen's button (next level, or retry) and plays the
/// scene that loads with a fresh computer player, counting frames from that load, so a
/// window left on autoplay keeps playing.
/// </summary>
public sealed class WindowAutoplay(ResultWatcher results) : IButtonPlayer
{
    /// <summary>Game frames between a result and the press on its screen.</summary>
    public const int ClickDelayFrames = 90;

    private Autoplayer player = new();
    private long start;
    private int handled;
    private long resultAt = -1;
    private int loadsAtClick = -1;

    public (bool Down, bool Up) Decide(EngineGame game, long frame)
    {
        if (loadsAtClick >= 0 && game.SceneLoadCount != loadsAtClick)
        {
            loadsAtClick = -1;
            player = new Autoplayer();
            start = frame;
        }
        return player.Decide(game, frame - start);
    }

    /// <summary>Between game frames: the screen button to press now, if a result has waited long enough.</summary>
    public Button? ButtonToPress(EngineGame game, long frame, Func<EngineGame, Button?> defaultButton)
    {
        if (results.Finished <= handled) return null;
        if (resultAt < 0) resultAt = frame;
        if (frame - resultAt < ClickDelayFrames) return null;
        var button = defaultButton(game);
        if (button is null) return null;
        handled = results.Finished;
        resultAt = -1;
        loadsAtClick = game.SceneLoadCount;
        return button;
    }
}
