using System.Globalization;
using Swingcup.Engine;
using Swingcup.Game;

namespace Swingcup.Desktop;

/// <summary>
/// Plays without a window at full speed with fixed 1/60 s frames, then prints one line:
/// "level N: won score S time T" or "level N: lost ...". Exit code 0 on a win, 1 otherwise.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>Ten minutes of game time: a run that nobody plays ends here.</summary>
    public const int DefaultFrameLimit = 60 * 60 * 10;

    /// <summary>Plays the run; failures the player must know about go to errors (standard error unless given).</summary>
    public static int Run(LaunchOptions o, TextWriter output, TextWriter? errors = null)
    {
        o = PlaySupport.Prepare(o, out var replay);
        errors ??= Console.Error;
        // The one result line stays alone on standard output; --verbose shows the whole log on
        // standard error, problems included, so they are not also written there a second time.
        using var session = o.Verbose
            ? GameSession.Create(o, new SilentAudio(), logToConsole: true, console: errors)
            : GameSession.Create(o, new SilentAudio(), logToConsole: false, errors);
        var game = session.Game;
        var host = new HeadlessHost(game);
        var player = PlaySupport.CreatePlayer(o, replay);
        var actions = new HostActions(session, replay?.HostActions);
        int level = PlaySupport.StartLevel(o, game);
        session.Start();
        int limit = o.Frames ?? DefaultFrameLimit;
        for (int i = 0; i < limit && session.Results.First is null; i++)
        {
            actions.RunDue(host.FrameNumber);
            if (player is not null)
            {
                var (down, up) = player.Decide(game, host.FrameNumber);
                if (down) host.Press();
                if (up) host.Release();
            }
            host.Step();
        }
        PlaySupport.SaveRecording(o, game, level, host.Fed, actions.Taken);
        output.WriteLine(ResultLine(session, host));
        return session.Results.First is { Won: true } ? 0 : 1;
    }

    public static string ResultLine(GameSession session, HeadlessHost host)
    {
        var r = session.Results.First;
        var level = r?.Level ?? session.Results.StartedLevel ?? session.Game.Prefs.GetInt(KeepVariables.LevelKey, 1).ToString(CultureInfo.InvariantCulture);
        if (r is null)
        {
            var seconds = session.Game.Time.GameSeconds.ToString("0.00", CultureInfo.InvariantCulture);
            return $"level {level}: unfinished after {host.FrameNumber} frames time {seconds}";
        }
        var score = r.Score.ToString("0.##", CultureInfo.InvariantCulture);
        var time = r.GameSeconds.ToString("0.00", CultureInfo.InvariantCulture);
        return $"level {level}: {(r.Won ? "won" : "lost")} score {score} time {time}";
    }
}
