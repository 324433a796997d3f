/*
 * Walks a frame-ordered event list with one forward-only cursor, so frames must be asked for in
 * rising order and replaying needs a new player.
 */
using Swingcup.Engine;

namespace Swingcup.Game.Play;

/// <summary>Plays recorded presses and releases back at their frames.</summary>
public sealed class ReplayPlayer(IReadOnlyList<InputEvent> events) : IButtonPlayer
{
    private int next;

    public (bool Down, bool Up) Decide(Engine.Game game, long frame)
    {
        bool down = false, up = false;
        while (next < events.Count && events[next].Frame <= frame)
        {
            // An entry whose frame was skipped over is dropped, not played late; a down and an up
            // at one frame set both flags.
            if (events[next].Frame == frame)
            {
                if (events[next].Down) down = true;
                else up = true;
            }
            next++;
        }
        return (down, up);
    }
}
