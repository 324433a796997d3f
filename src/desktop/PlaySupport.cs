using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

namespace Swingcup.Desktop;

/// <summary>
/// Connects the --autoplay, --replay and --record flags to the game's play code: the computer
/// player, replays played back from their own seed and level, and recordings of a run.
/// </summary>
public static class PlaySupport
{
    /// <summary>
    /// Gets a run ready: reads the --replay file, if any, and checks the files the run will
    /// write. Throws <see cref="SessionException"/> with one line when it cannot go ahead.
    /// </summary>
    public static LaunchOptions Prepare(LaunchOptions o, out Replay? replay)
    {
        o = WithReplay(o, out replay);
        if (RunFiles.Check(o, GameSession.DataFolderFor(o)) is string problem) throw new SessionException(problem);
        return o;
    }

    /// <summary>
    /// For --replay: reads the file and starts the run where the recording started (its seed,
    /// its level, its level file). The level file is named relative to the replay's own folder,
    /// so a replay and its level can be moved together. Without --replay the options come back unchanged.
    /// </summary>
    public static LaunchOptions WithReplay(LaunchOptions o, out Replay? replay)
    {
        replay = null;
        if (o.ReplayFile is null) return o;
        try
        {
            replay = Replay.Load(o.ReplayFile);
        }
        catch (ReplayFormatException e)
        {
            throw new SessionException(e.Message);
        }
        var scene = o.SceneFile;
        if (replay.Scene is not null)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(o.ReplayFile)) ?? "";
            scene = Path.GetFullPath(replay.Scene, folder);
        }
        return o with { Seed = replay.Seed, Level = replay.Level, SceneFile = scene };
    }

    /// <summary>The level file as the recording names it: relative to the recording's folder, which is how a replay reads it back.</summary>
    private static string? SceneFromRecording(string? scene, string recordFile)
    {
        if (scene is null) return null;
        var folder = Path.GetDirectoryName(Path.GetFullPath(recordFile)) ?? "";
        // (A file on another drive has no relative path; the full one comes back.)
        return Path.GetRelativePath(folder, Path.GetFullPath(scene));
    }

    /// <summary>Who presses the button instead of the person: the replay, the computer, or nobody.</summary>
    public static IButtonPlayer? CreatePlayer(LaunchOptions o, Replay? replay)
    {
        if (replay is not null) return new ReplayPlayer(replay.Events);
        return o.Autoplay ? Autoplayer.WithBuiltInPlans() : null;
    }

    /// <summary>The level a run starts at: the one asked for, else the saved one.</summary>
    public static int StartLevel(LaunchOptions o, EngineGame game) => o.Level ?? GameContent.SavedLevel(game.Prefs);

    /// <summary>
    /// For --record: writes the presses fed so far, and the retries and clicks done, with the seed
    /// and level the run started from.
    /// </summary>
    public static void SaveRecording(LaunchOptions o, EngineGame game, int level, IReadOnlyList<InputEvent> fed, IReadOnlyList<HostAction>? actions = null)
    {
        if (o.RecordFile is null) return;
        try
        {
            new Replay(game.Random.Seed, level, [.. fed], SceneFromRecording(o.SceneFile, o.RecordFile), actions is { Count: > 0 } ? [.. actions] : null).Save(o.RecordFile);
        }
        catch (ReplayFormatException e)
        {
            game.Log.WriteFailure($"recording not written: {e.Message}");
        }
    }
}
