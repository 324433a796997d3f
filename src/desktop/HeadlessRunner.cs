using System.Globalization;
using Swingcup.Engine;

namespace Swingcup.Desktop;

/// <summary>
/// Plays without a window at full speed with fixed 1/60 s frames, then prints one line:
/// "level N: won score S time T" or "level N: lost ...". Exit code 0 on a win, 1 otherwise.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>Ten minutes of game time: a run that nobody plays ends here.</summary>
    public const int DefaultFrameLimit = 60 * 60 * 10;

    public static int Run(LaunchOptions o, TextWriter output)
    {
        using var session = GameSession.Create(o, new SilentAudio(), logToConsole: false);
        var game = session.Game;
        var host = new HeadlessHost(game);
        var driver = CreateDriver(o, game);
        session.Start();
        int limit = o.Frames ?? DefaultFrameLimit;
        for (int i = 0; i < limit && session.Results.First is null; i++)
        {
            if (driver is not null)
            {
                driver.Decide(game, host.FrameNumber, out var down, out var up);
                if (down) host.Press();
                if (up) host.Release();
            }
            host.Step();
        }
        if (o.RecordFile is not null) PlaySupport.Recordings!.Save(o.RecordFile, host.Fed);
        output.WriteLine(ResultLine(session, host));
        return session.Results.First is { Won: true } ? 0 : 1;
    }

    public static string ResultLine(GameSession session, HeadlessHost host)
    {
        var r = session.Results.First;
        var level = r?.Level ?? session.Results.StartedLevel ?? session.Game.Prefs.GetInt(GameSession.LevelKey, 1).ToString(CultureInfo.InvariantCulture);
        if (r is null)
        {
            var seconds = session.Game.Time.GameSeconds.ToString("0.00", CultureInfo.InvariantCulture);
            return $"level {level}: unfinished after {host.FrameNumber} frames time {seconds}";
        }
        var score = r.Score.ToString("0.##", CultureInfo.InvariantCulture);
        var time = r.GameSeconds.ToString("0.00", CultureInfo.InvariantCulture);
        return $"level {level}: {(r.Won ? "won" : "lost")} score {score} time {time}";
    }

    /// <summary>The replay or autoplay that presses the button, or null when nobody does.</summary>
    public static IButtonDriver? CreateDriver(LaunchOptions o, EngineGame game)
    {
        if (o.ReplayFile is not null) return PlaySupport.Replay(PlaySupport.Recordings!.Load(o.ReplayFile));
        if (o.Autoplay) return PlaySupport.Autoplay!(game);
        return null;
    }
}
