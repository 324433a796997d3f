using Swingcup.Desktop.Ghosts;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

namespace Swingcup.Desktop.Progress;

/// <summary>What a won level earned, for the victory card.</summary>
/// <param name="StarsEarned">The stars of this landing (1 to 3).</param>
/// <param name="StarsKept">The stars the scene keeps after it (the most of any win).</param>
/// <param name="GhostFrames">The level frames of the ghost this run raced, or null when there was none.</param>
public sealed record WinReport(int Scene, int Score, int Frames, int StarsEarned, int StarsKept, int? GhostFrames)
{
    /// <summary>How much sooner than the ghost the run landed, in seconds (below 0: later).</summary>
    public double? AheadOfGhost => GhostFrames is int g ? (g - Frames) / 60.0 : null;

    /// <summary>The victory card's line about the ghost ("GHOST BEATEN BY 0.42 s"), or "" without one; made once, not every drawn frame.</summary>
    public string GhostLine { get; } = Describe(GhostFrames is int g ? (g - Frames) / 60.0 : null);

    private static string Describe(double? aheadOfGhost)
    {
        if (aheadOfGhost is not double ahead) return "";
        var by = Math.Abs(ahead).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        if (ahead > 0) return $"GHOST BEATEN BY {by} s";
        return ahead < 0 ? $"GHOST AHEAD BY {by} s" : "LEVEL WITH THE GHOST";
    }
}

/// <summary>
/// Follows each attempt at a level scene: where it began (the first frame after its scene
/// opened), the presses and releases since then, and how it ended. A person's win of a built-in
/// level sets the scene's stars, best score and best time (<see cref="SceneRecords"/>), and
/// when it beats the scene's ghost (a higher score, or the same sooner) it becomes the new
/// ghost. It hears the wins and losses the game raises, and does its work after the frame in
/// which they came (<see cref="AfterFrame"/>), so a ghost is never played inside a frame of the
/// live game.
/// </summary>
public sealed class LevelAttempts(SceneRecords records, GhostShelf ghosts)
{
    private readonly List<InputEvent> inputs = [];
    private int sceneLoads = -1;
    private int fedSeen;
    private (bool Won, int Score, int Multiplier, int Top)? finished;
    private bool raced;

    private EngineGame? game;

    /// <summary>The live game, whose wins and losses the attempts follow; set once the game exists.</summary>
    public EngineGame? Game
    {
        get => game;
        set
        {
            game = value;
            if (value is not null) value.Events.Delivered += Heard;
        }
    }

    public SceneRecords Records => records;

    public GhostShelf Ghosts => ghosts;

    /// <summary>Whether ghosts are played and drawn (the settings' switch); records and new ghosts are kept either way.</summary>
    public bool GhostOn { get; set; } = true;

    /// <summary>The scene slot of the attempt going on (1 to 5), or 0 for a level that is not one of the built-in scenes.</summary>
    public int Scene { get; private set; }

    /// <summary>The app frame that is the attempt's first (level frame 0).</summary>
    public long Start { get; private set; } = -1;

    /// <summary>The ghost racing this attempt, if any.</summary>
    public GhostTrack? Ghost { get; private set; }

    /// <summary>The attempt's win, once it has one; null before and for a loss.</summary>
    public WinReport? LastWin { get; private set; }

    /// <summary>Whether the scenes running are the built-in ones (not a level file).</summary>
    public bool BuiltIn { get; init; } = true;

    private void Heard(IPlayEvent e)
    {
        if (finished is not null || game is null) return;
        if (e is LevelWon w) finished = (true, w.Score, w.Multiplier, LevelChoice.TopMultiplier(game));
        else if (e is LevelLost l) finished = (false, l.Score, 0, LevelChoice.TopMultiplier(game));
    }

    /// <summary>Called before every game frame: a scene opened between frames (a retry, a practice) begins its attempt with this frame.</summary>
    public void BeforeFrame(long frame)
    {
        var game = Game!;
        if (game.SceneLoadCount == sceneLoads) return;
        sceneLoads = game.SceneLoadCount;
        Begin(game, frame);
    }

    /// <summary>
    /// Called after every game frame with its number and every press and release fed so far: a
    /// new scene begins an attempt (and plays its ghost, when one is kept and the switch is on);
    /// a result that came in the frame is recorded.
    /// </summary>
    public void AfterFrame(long frame, IReadOnlyList<InputEvent> fed)
    {
        var game = Game!;
        for (; fedSeen < fed.Count; fedSeen++)
        {
            if (Start >= 0 && fed[fedSeen].Frame >= Start) inputs.Add(fed[fedSeen] with { Frame = fed[fedSeen].Frame - Start });
        }
        if (finished is { } f)
        {
            finished = null;
            Finish(f, frame);
        }
        if (game.SceneLoadCount != sceneLoads)
        {
            sceneLoads = game.SceneLoadCount;
            Begin(game, frame + 1);
        }
    }

    /// <summary>The ghost's switch was turned on or off: the level going on gets (or loses) its ghost at once.</summary>
    public void GhostSwitched()
    {
        Ghost = GhostOn && Scene > 0 && !raced ? ghosts.Track(Scene) : null;
    }

    private void Begin(EngineGame game, long start)
    {
        Start = start;
        inputs.Clear();
        LastWin = null;
        raced = false;
        Scene = BuiltIn ? SceneSlotOf(game.ActiveSceneName) : 0;
        Ghost = GhostOn && Scene > 0 ? ghosts.Track(Scene) : null;
    }

    private void Finish((bool Won, int Score, int Multiplier, int Top) result, long frame)
    {
        if (!result.Won || Scene == 0 || Start < 0) return;
        int frames = (int)(frame - Start + 1);
        int stars = StarRule.For(result.Multiplier, result.Top);
        var (_, after) = records.RecordWin(Scene, result.Score, (int)Math.Round(frames * 100 / 60.0), stars);
        var kept = ghosts.Recording(Scene);
        LastWin = new WinReport(Scene, result.Score, frames, stars, after.Stars, Ghost?.Recording.Frames);
        raced = true;
        if (!records.Writable) return;
        if (kept is null || kept.IsBeatenBy(result.Score, frames))
        {
            var ghost = new GhostRecording(Scene, Game!.Random.Seed, result.Score, frames, [.. inputs]);
            if (ghost.Problem() is null) ghosts.Keep(ghost);
        }
    }

    /// <summary>"Level 3" is scene 3; any other name is no built-in level scene.</summary>
    public static int SceneSlotOf(string sceneName)
    {
        if (!sceneName.StartsWith("Level ", StringComparison.Ordinal)) return 0;
        return int.TryParse(sceneName.AsSpan(6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= 5 ? n : 0;
    }
}
