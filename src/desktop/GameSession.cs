using Swingcup.Desktop.Ghosts;
using Swingcup.Desktop.Progress;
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

    private readonly StreamWriter? logFile;
    private readonly DataFolderLock folderLock;

    private GameSession(EngineGame game, LevelAttempts attempts, BestScores bests, bool builtInLevels, DesktopSettings settings, string folder, string startScene, StreamWriter? logFile, DataFolderLock folderLock)
    {
        this.folderLock = folderLock;
        Game = game;
        Results = new PlayResults(game);
        Attempts = attempts;
        Bests = new BestScoreKeeper(game, bests, builtInLevels);
        Settings = settings;
        DataFolder = folder;
        StartScene = startScene;
        this.logFile = logFile;
    }

    public EngineGame Game { get; }

    /// <summary>The results of the run, from the wins and losses the game raises.</summary>
    public PlayResults Results { get; }

    /// <summary>Each attempt at a level scene: its stars, best score and time, and its ghost.</summary>
    public LevelAttempts Attempts { get; }

    /// <summary>The best scores, and how the level showing its result stands against its best.</summary>
    public BestScoreKeeper Bests { get; }

    /// <summary>The player's window settings, with this launch's options applied.</summary>
    public DesktopSettings Settings { get; }

    public string DataFolder { get; }

    public string StartScene { get; }

    /// <summary>Another copy of the game is using the data folder, so this run writes nothing there.</summary>
    public bool FolderInUse => folderLock.HeldElsewhere;

    public GameLog Log => Game.Log;

    /// <summary>The data folder of a run: --data-dir, else the user's own.</summary>
    public static string DataFolderFor(LaunchOptions o) => o.DataDir is null ? PreferenceStore.DefaultFolder() : Path.GetFullPath(o.DataDir);

    /// <summary>
    /// Whether a run is the player's own play of the built-in levels, whose progress (and best
    /// scores and settings) is saved. A replay and a level from a file play with the saved values
    /// but change them for their own run only.
    /// </summary>
    public static bool SavesProgress(LaunchOptions o) => o.SceneFile is null && o.ReplayFile is null;

    /// <summary>
    /// Builds the run; throws <see cref="SessionException"/> with one line for the player when it
    /// cannot start. Lines the player must know about (progress not saved, a recording not
    /// written) also go to failures, one line each, when it is given. The log's console lines
    /// go to console, standard output unless given.
    /// </summary>
    public static GameSession Create(LaunchOptions o, IAudioBackend audio, bool logToConsole, TextWriter? failures = null, TextWriter? console = null)
    {
        var folder = DataFolderFor(o);
        var log = new GameLog();
        if (failures is not null) log.FailureWritten += line => WriteLine(failures, $"Swingcup: {line}");
        console ??= Console.Out;
        if (logToConsole) log.AddSink(o.Verbose ? console : new PlayerConsole(console));
        // A second copy on the same folder plays, but leaves the save, the log and the analytics
        // to the copy that was there first: two writers would undo each other's progress.
        var folderLock = DataFolderLock.Take(folder);
        bool inUse = folderLock.HeldElsewhere;
        if (inUse) log.WriteFailure(SavesProgress(o)
            ? $"data folder: another copy of Swingcup is using {folder}; this one plays without saving progress, settings or best scores"
            : $"data folder: another copy of Swingcup is using {folder}; this run keeps no log there");
        var file = inUse ? null : OpenLogFile(folder, log);

        var prefs = new PreferenceStore(folder, log, readOnly: inUse || !SavesProgress(o)) { Expendable = BestScores.OldestFirst };
        if (o.ResetProgress) GameContent.SetSavedLevel(prefs, null);
        if (o.Level is int level) GameContent.SetSavedLevel(prefs, level);

        var library = GameContent.CreatePlayableLibrary();
        string start;
        try
        {
            start = ChooseStartScene(o, library);
        }
        catch (Exception e) when (e is SceneLoadException or SessionException)
        {
            CloseLogFile(log, file);
            folderLock.Dispose();
            throw e as SessionException ?? new SessionException(e.Message);
        }

        var settings = DesktopSettings.Load(prefs, log);
        settings.ApplyLaunchOptions(o);
        bool person = BestScores.KeptFor(o);
        var ghosts = new GhostShelf(folder, log, library) { ReadOnly = inUse || !person };
        var attempts = new LevelAttempts(new SceneRecords(prefs, log, person), ghosts) { BuiltIn = o.SceneFile is null, GhostOn = settings.Ghost };
        var options = GameContent.CreateOptions(o.Seed ?? Environment.TickCount, library);
        options.Log = log;
        options.Prefs = prefs;
        options.Analytics = inUse ? new NullAnalytics() : new FileAnalytics(folder, log);
        options.Audio = audio;
        var game = new EngineGame(options);
        attempts.Game = game;
        // A level file starts without the start-up scene, so its level number is set here.
        if (o.SceneFile is not null) GameContent.PlayFileAs(o.Level ?? 1);
        var bests = new BestScores(prefs, log, person);
        var session = new GameSession(game, attempts, bests, o.SceneFile is null, settings, folder, start, file, folderLock);
        AppDomain.CurrentDomain.UnhandledException += session.FlushOnCrash;
        return session;
    }

    /// <summary>A scene file given on the command line, else the start-up scene, else the level of the saved number.</summary>
    private static string ChooseStartScene(LaunchOptions o, SceneLibrary library)
    {
        if (o.SceneFile is not null)
        {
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

    /// <summary>Writes out the log at the end of the run.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= FlushOnCrash;
        CloseLogFile(Log, logFile);
        folderLock.Dispose();
    }

    // The log file is written in blocks rather than line by line; what is still buffered when
    // the game crashes is written out before the process goes.
    private void FlushOnCrash(object? sender, UnhandledExceptionEventArgs e) => Log.Flush();

    private static StreamWriter? OpenLogFile(string folder, GameLog log)
    {
        var path = Path.Combine(folder, LogFileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (FileGuard.CheckWritable(path) is string problem) throw new IOException($"it {problem}");
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            // 16,000 characters a block: a larger buffer is a fresh 128 KB every start must clear.
            var file = new StreamWriter(stream, new System.Text.UTF8Encoding(false), 16 * 1024) { AutoFlush = false };
            log.AddSink(file, LogFileName, flushEachLine: false);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteFailure($"log: cannot write {path}: {e.Message}; the log is not kept");
            return null;
        }
    }

    private static void CloseLogFile(GameLog log, StreamWriter? file)
    {
        log.Flush();
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // The log has already said it could not write; what the file still held is lost.
        }
    }

    private static void WriteLine(TextWriter w, string line)
    {
        try
        {
            w.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The console without the game's running commentary: the log file keeps every line (the
/// pulls, sticks and joints of each frame), the console only the lines that tell the player
/// about a problem. Those name their subject first: "preferences: ...", "scene: ...",
/// "Component on 'Path' ...". --verbose puts everything on the console.
/// </summary>
public sealed class PlayerConsole(TextWriter console) : TextWriter
{
    public override System.Text.Encoding Encoding => console.Encoding;

    public static bool ForPlayer(string line) => line.Contains(": ", StringComparison.Ordinal) || line.Contains(" on '", StringComparison.Ordinal);

    public override void WriteLine(string? value)
    {
        if (value is not null && ForPlayer(value)) console.WriteLine(value);
    }

    // The log writes whole lines; anything else is passed on as it is.
    public override void Write(char value) => console.Write(value);

    public override void Flush() => console.Flush();
}

/// <summary>The run cannot start; the message is one line for the player.</summary>
public sealed class SessionException(string message) : Exception(message);
