using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game.Play;

/// <summary>How a run ended: won or lost with its score, or not at all within the frames allowed.</summary>
public sealed record RunOutcome(int Level, bool Finished, bool Won, float Score, double GameSeconds, long Frames, Vector3 HeadPosition)
{
    /// <summary>The line the headless runner prints: "level 3: won score 40 time 12.35".</summary>
    public string Line()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!Finished) return $"level {Level}: unfinished after {Frames} frames time {GameSeconds.ToString("0.00", inv)}";
        return $"level {Level}: {(Won ? "won" : "lost")} score {Score.ToString("0.##", inv)} time {GameSeconds.ToString("0.00", inv)}";
    }
}

/// <summary>
/// One app run without a window, started fresh on a level: the start-up scene opens the level
/// stored as the progress, exactly as a launch would, and the run goes frame by frame at a fixed
/// 1/60 s with the button pressed by an <see cref="IButtonPlayer"/> (or nobody). It ends at the
/// level's result, which it takes from the win or loss the level raises.
/// </summary>
public sealed class LevelRun
{
    /// <summary>Two minutes of game time: far longer than any level takes.</summary>
    public const int DefaultMaxFrames = 60 * 120;

    private readonly IButtonPlayer? player;
    private readonly LevelView view = new();
    private (bool Won, int Score)? result;

    private LevelRun(Engine.Game game, IButtonPlayer? player, int level)
    {
        Game = game;
        Host = new HeadlessHost(game);
        this.player = player;
        Level = level;
        game.Events.Delivered += e => result ??= e switch
        {
            LevelWon w => (true, w.Score),
            LevelLost l => (false, l.Score),
            _ => null,
        };
    }

    public Engine.Game Game { get; }

    public HeadlessHost Host { get; }

    /// <summary>The level number the run started at.</summary>
    public int Level { get; }

    /// <summary>The presses and releases fed so far, by frame: what a recording stores.</summary>
    public IReadOnlyList<InputEvent> Inputs => Host.Fed;

    /// <summary>The first level result of the run, once there is one.</summary>
    public RunOutcome? Outcome { get; private set; }

    /// <summary>
    /// A fresh app run at a level number, through the start-up scene. The preference store is
    /// kept in memory unless configure gives one; configure may also set a log, audio or
    /// analytics. The scenes come from the built-in content
    /// unless another library is given.
    /// </summary>
    public static LevelRun Start(int level, IButtonPlayer? player, int seed = 1, Action<GameOptions>? configure = null, SceneLibrary? library = null)
    {
        var game = NewGame(seed, library, configure);
        game.Prefs.SetInt(KeepVariables.LevelKey, level);
        var run = new LevelRun(game, player, level);
        run.Host.Start(GameContent.BuildOrder[0]);
        return run;
    }

    /// <summary>A fresh app run on a level read from a file; it plays as level 1 unless a level number is given.</summary>
    public static LevelRun StartFile(string sceneFile, IButtonPlayer? player, int seed = 1, int level = 1, Action<GameOptions>? configure = null)
    {
        var library = GameContent.CreatePlayableLibrary();
        var name = library.AddSceneFile(sceneFile);
        // Retry reloads the running scene by its build index, so the level joins the build list.
        if (library.BuildIndexOf(name) < 0) library.BuildList.Add(name);
        var game = NewGame(seed, library, configure);
        KeepVariables.PlayFileAs(level);
        var run = new LevelRun(game, player, level);
        run.Host.Start(name);
        return run;
    }

    /// <summary>A run that plays a recording back from the same start it was made from.</summary>
    public static LevelRun FromReplay(Replay replay, Action<GameOptions>? configure = null)
    {
        var player = new ReplayPlayer(replay.Events);
        return replay.Scene is null
            ? Start(replay.Level, player, replay.Seed, configure)
            : StartFile(replay.Scene, player, replay.Seed, replay.Level, configure);
    }

    /// <summary>Runs one frame, with the player's press and release for it.</summary>
    public void Step()
    {
        if (player is not null)
        {
            var (down, up) = player.Decide(Game, Host.FrameNumber);
            if (down) Host.Press();
            if (up) Host.Release();
        }
        Host.Step();
        view.Refresh(Game);
        if (Outcome is null && result is { } r)
        {
            Outcome = new RunOutcome(Level, true, r.Won, r.Score, Game.Time.GameSeconds, Host.FrameNumber, HeadPosition());
        }
    }

    /// <summary>
    /// Runs until the level has a result or the frames run out; the outcome says which. A watcher
    /// given as afterEachFrame looks at the game after every frame, the last one included.
    /// </summary>
    public RunOutcome RunToResult(int maxFrames = DefaultMaxFrames, Action? afterEachFrame = null)
    {
        while (Outcome is null && Host.FrameNumber < maxFrames)
        {
            Step();
            afterEachFrame?.Invoke();
        }
        return Outcome ?? new RunOutcome(Level, false, false, 0, Game.Time.GameSeconds, Host.FrameNumber, HeadPosition());
    }

    /// <summary>The recording of this run so far.</summary>
    public Replay Recording(string? sceneFile = null) => new(Game.Random.Seed, Level, [.. Inputs], sceneFile);

    /// <summary>Plays a level with the game's computer player at the button (following the level's plan); the whole run from a fresh start.</summary>
    public static RunOutcome Autoplay(int level, int seed = 1, int maxFrames = DefaultMaxFrames) =>
        Start(level, Autoplayer.WithBuiltInPlans(), seed).RunToResult(maxFrames);

    private Vector3 HeadPosition()
    {
        var head = view.HeadObject;
        return head is null || head.IsDestroyed ? Vector3.Zero : head.Transform.Position;
    }

    private static Engine.Game NewGame(int seed, SceneLibrary? library, Action<GameOptions>? configure)
    {
        var options = GameContent.CreateOptions(seed, library ?? GameContent.CreatePlayableLibrary());
        options.Log = new GameLog();
        configure?.Invoke(options);
        return new Engine.Game(options);
    }
}
