using Swingcup.Engine;

namespace Swingcup.Desktop;

/// <summary>Presses the button instead of the player: the computer playing, or a saved run played back.</summary>
public interface IButtonDriver
{
    /// <summary>Decides this frame's press and release, before the frame runs.</summary>
    void Decide(EngineGame game, long frame, out bool down, out bool up);
}

/// <summary>Reads and writes saved runs: the button edges by frame.</summary>
public interface IRecordingStore
{
    IReadOnlyList<InputEvent> Load(string path);

    void Save(string path, IReadOnlyList<InputEvent> events);
}

/// <summary>
/// Where the host finds autoplay and saved runs. Both belong to the game's play code; until it
/// provides them the flags that need them say so and the run does not start.
/// </summary>
public static class PlaySupport
{
    public static Func<EngineGame, IButtonDriver>? Autoplay { get; set; }

    public static IRecordingStore? Recordings { get; set; }

    /// <summary>Null when every flag given can be served, else the line to print.</summary>
    public static string? Missing(LaunchOptions o)
    {
        if (o.Autoplay && Autoplay is null) return "--autoplay: this build has no autoplay yet";
        if ((o.RecordFile is not null || o.ReplayFile is not null) && Recordings is null)
            return $"{(o.RecordFile is not null ? "--record" : "--replay")}: this build cannot save or play back runs yet";
        return null;
    }

    /// <summary>A driver that plays a saved run back frame by frame.</summary>
    public static IButtonDriver Replay(IReadOnlyList<InputEvent> events) => new ReplayDriver(events);

    private sealed class ReplayDriver(IReadOnlyList<InputEvent> events) : IButtonDriver
    {
        private int next;

        public void Decide(EngineGame game, long frame, out bool down, out bool up)
        {
            down = up = false;
            while (next < events.Count && events[next].Frame <= frame)
            {
                if (events[next].Frame == frame)
                {
                    if (events[next].Down) down = true;
                    else up = true;
                }
                next++;
            }
        }
    }
}
