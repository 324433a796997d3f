using System.Diagnostics;
using System.Globalization;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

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
        if (o.GhostFile is not null) return RunGhost(o.GhostFile, output);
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
        var times = o.Stats ? new List<double>() : null;
        for (int i = 0; i < limit && session.Results.First is null; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            actions.RunDue(host.FrameNumber);
            if (player is not null)
            {
                var (down, up) = player.Decide(game, host.FrameNumber);
                if (down) host.Press();
                if (up) host.Release();
            }
            host.Step();
            times?.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        if (times is not null) output.WriteLine(FrameStats(times));
        PlaySupport.SaveRecording(o, game, level, host.Fed, actions.Taken);
        output.WriteLine(ResultLine(session, host));
        return session.Results.First is { Won: true } ? 0 : 1;
    }

    /// <summary>Frames a fresh process plays before it counts as warmed up: two seconds of play.</summary>
    public const int ColdFrames = 120;

    /// <summary>
    /// What the first frames of a fresh process cost against the frames after them, the level's
    /// build in its first frame included: with --stats, the benchmark reads it.
    /// </summary>
    public static string FrameStats(IReadOnlyList<double> microseconds)
    {
        static string Mean(IEnumerable<double> xs) => xs.Any() ? xs.Average().ToString("0.0", CultureInfo.InvariantCulture) : "n/a";
        return $"frame stats: frames {microseconds.Count} first_{ColdFrames}_us_mean {Mean(microseconds.Take(ColdFrames))} later_us_mean {Mean(microseconds.Skip(ColdFrames))}";
    }

    /// <summary>
    /// --ghost FILE: plays the ghost's recording as the window plays a ghost, then prints the
    /// line of the result it reached and one line with its poses' fingerprint and whether it
    /// reaches the result it recorded. Exit code 0 when it does, 1 when it is stale.
    /// </summary>
    private static int RunGhost(string file, TextWriter output)
    {
        GhostRecording ghost;
        try
        {
            ghost = GhostRecording.Load(file);
        }
        catch (GhostFormatException e)
        {
            throw new SessionException(e.Message);
        }
        var track = GhostRun.Play(ghost);
        output.WriteLine(track.Outcome.Line());
        var inv = CultureInfo.InvariantCulture;
        var verdict = track.ReachesItsResult ? "reaches its recorded result" : $"does not reach its recorded result (score {ghost.Score.ToString(inv)} in {ghost.Frames.ToString(inv)} frames): {track.Reached}";
        output.WriteLine($"ghost scene {ghost.Scene.ToString(inv)}: {track.Poses.Count.ToString(inv)} frames of poses, fingerprint {track.Poses.Fingerprint()}, {verdict}");
        return track.ReachesItsResult ? 0 : 1;
    }

    public static string ResultLine(GameSession session, HeadlessHost host)
    {
        var r = session.Results.First;
        var level = (r?.Level ?? session.Results.StartedLevel ?? GameContent.SavedLevel(session.Game.Prefs)).ToString(CultureInfo.InvariantCulture);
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
