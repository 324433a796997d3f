using Swingcup.Engine;

namespace Swingcup.Game.Play;

/// <summary>
/// Presses the game's one button instead of a person. The host asks once before every frame and
/// feeds the answer through the same input path as the mouse, so whatever plays this way plays
/// by the same rules as the player.
/// </summary>
public interface IButtonPlayer
{
    /// <summary>Whether the button goes down and whether it goes up in the frame about to run.</summary>
    /// <param name="game">The running game, to look at (not to change).</param>
    /// <param name="frame">The number of the frame about to run; 0 is the app's first frame.</param>
    (bool Down, bool Up) Decide(Engine.Game game, long frame);
}
