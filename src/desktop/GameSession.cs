using Swingcup.Desktop.Scores;
using Swingcup.Desktop.Settings;
using Swingcup.Engine;
using Swingcup.Game;

namespace Swingcup.Desktop;

/// <summary>
/// One app run put together from the command line: the data folder, the log (console and
/// swingcup.log), preferences, analytics, the scene library and the scene to start with.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string LogFileName = "swingcup.log";
    public const string MutedKey = DesktopSettings.SoundOffKey;

    private readonly StreamWriter? logFile;

    private GameSession(EngineGame game, ResultWatcher results, BestScoreReports bests, DesktopSettings settings, string folder, string startScene, StreamWriter? logFile)
    {
        Game = game;
        Results = results;
        Bests = bests;
        Settings = settings;
        DataFolder = folder;
        StartScene = startScene;
        this.logFile = logFile;
    }

    public EngineGame Game { get; }

    public ResultWatcher Results { get; }

    /// <summary>The best scores, and how the level showing its result stands against its best.</summary>
    public BestScoreReports Bests { get; }

    /// <summary>The player's window settings, with this launch's options applied.</summary>
    public DesktopSettings Settings { get; }

    public string DataFolder { get; }

    public string StartScene { get; }

    public GameLog Log => Game.Log;

    /// <summary>Builds the run; throws <see cref="SessionException"/> with one line for the player when it cannot start.</summary>
    public static GameSession Create(LaunchOptions o, IAudioBackend audio, bool logToConsole)
    {
        var folder = o.DataDir is null ? PreferenceStore.DefaultFolder() : Path.GetFullPath(o.DataDir);
        var log = new GameLog();
        if (logToConsole) log.AddSink(Console.Out);
        StreamWriter? file = null;
        try
        {
            Directory.CreateDirectory(folder);
            file = new StreamWriter(Path.Combine(folder, LogFileName), append: false) { AutoFlush = true };
            log.AddSink(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"log: cannot write {Path.Combine(folder, LogFileName)}: {e.Message}; logging to the console only");
        }

        var prefs = new PreferenceStore(folder, log);
        if (o.ResetProgress) prefs.DeleteKey(KeepVariables.LevelKey);
        if (o.Level is int level) prefs.SetInt(KeepVariables.LevelKey, level);

        var library = GameContent.CreatePlayableLibrary();
        string start;
        try
        {
            start = ChooseStartScene(o, library);
        }
        catch (SceneLoadException e)
        {
            file?.Dispose();
            throw new SessionException(e.Message);
        }

        var settings = DesktopSettings.Load(prefs, log);
        settings.ApplyLaunchOptions(o);
        var bests = new BestScoreReports(new BestScores(prefs, log, BestScores.KeptFor(o)), o.SceneFile is null, new FileAnalytics(folder, log));
        var results = new ResultWatcher(bests);
        var options = GameContent.CreateOptions(o.Seed ?? Environment.TickCount, library);
        options.Log = log;
        options.Prefs = prefs;
        options.Analytics = results;
        options.Audio = audio;
        var game = new EngineGame(options);
        results.Game = game;
        // A level file starts without the start-up scene, so its level number is set here.
        if (o.SceneFile is not null) KeepVariables.level = o.Level ?? 1;
        return new GameSession(game, results, bests, settings, folder, start, file);
    }

    /// <summary>A scene file given on the command line, else the start-up scene, else the level of the saved number.</summary>
    private static string ChooseStartScene(LaunchOptions o, SceneLibrary library)
    {
        if (o.SceneFile is not null)
        {
            if (!File.Exists(o.SceneFile)) throw new SessionException($"--scene: no file at {o.SceneFile}");
            var fileScene = library.AddSceneFile(o.SceneFile);
            // A level played from a file gets a build index too, so its retry button reloads it.
            if (library.BuildIndexOf(fileScene) < 0) library.BuildList.Add(fileScene);
            return fileScene;
        }
        if (library.Has(GameContent.BuildOrder[0])) return GameContent.BuildOrder[0];
        int slot = ((o.Level ?? 1) - 1) % 5 + 1;
        var name = $"Level {slot}";
        if (library.Has(name)) return name;
        throw new SessionException("this build has no start-up scene or levels yet; play a scene file with --scene FILE");
    }

    /// <summary>Starts the first scene; a broken scene file ends the run with its message.</summary>
    public void Start()
    {
        try
        {
            Game.LoadScene(StartScene);
        }
        catch (SceneLoadException e)
        {
            throw new SessionException(e.Message);
        }
    }

    /// <summary>Loads the running scene again, by build index when it has one.</summary>
    public void Retry()
    {
        if (Game.ActiveSceneIndex >= 0) Game.LoadScene(Game.ActiveSceneIndex);
        else if (Game.ActiveSceneName.Length > 0) Game.LoadScene(Game.ActiveSceneName);
    }

    public void Dispose() => logFile?.Dispose();
}

/// <summary>The run cannot start; the message is one line for the player.</summary>
public sealed class SessionException(string message) : Exception(message);
