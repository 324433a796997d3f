using Swingcup.Engine;
using Swingcup.Game.Play;

namespace Swingcup.Desktop;

/// <summary>
/// The computer player in the window. Until the first result it is exactly the headless
/// computer player (so a recording of it plays back headless to the same line); a second and
/// a half after each result (long enough to see the result card come up and read it) it presses
/// the screen's button (next level, or retry) and plays on, so a window left on autoplay keeps
/// playing. It keeps one computer player throughout: that player starts over at every scene load
/// and lets go of a button it was holding, as the level tests' runs through Next and Retry do.
/// A fresh player at each load would leave the old one's held button down into the new level.
/// </summary>
public sealed class WindowAutoplay(PlayResults results) : IButtonPlayer
{
    /// <summary>Game frames between a result and the press on its screen.</summary>
    public const int ClickDelayFrames = 90;

    private readonly Autoplayer player = Autoplayer.WithBuiltInPlans();
    private int handled;
    private long resultAt = -1;

    public (bool Down, bool Up) Decide(EngineGame game, long frame) => player.Decide(game, frame);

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
        return button;
    }
}
