using System.Globalization;
using System.Text.Json;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.LevelTools;

/// <summary>What one play of a level came to.</summary>
public sealed record PlayResult(bool Won, float Score, double Seconds, int Grabs, bool Fever, int Cuts, int MostSkipped, IReadOnlyList<InputEvent> Inputs)
{
    /// <summary>What each press and release of <see cref="Inputs"/> did, in the same order.</summary>
    public IReadOnlyList<EdgeKind> Kinds { get; init; } = [];

    /// <summary>The frame the result came in.</summary>
    public long EndFrame { get; init; }

    /// <summary>The level's first frame (the run opens on the start-up scene): a plan's frame 0.</summary>
    public long LevelStart { get; init; }

    /// <summary>The presses and releases by level frame, as a plan keeps them.</summary>
    public List<InputEvent> LevelInputs => [.. Inputs.Select(e => e with { Frame = e.Frame - LevelStart })];
}

/// <summary>The computer's run of a level, and what played it: the level's plan, or the live player and why.</summary>
public sealed record ComputerRun(PlayResult Run, bool FromPlan, string Source);

/// <summary>What a press or a release did: the first press that hangs the rig on its wall, a press in flight that grabs, a press that found no wall, a release.</summary>
public enum EdgeKind
{
    FirstPress,
    Grab,
    Press,
    Release,
}

/// <summary>The figures of a level: the computer's run, and how its run and a person's fare with human timing.</summary>
public sealed record LevelFigures(
    int Level, bool Won, float Score, double Seconds, int Grabs, bool Fever, int Cuts,
    int JitterWins, int JitterRuns, int HumanWins, int HumanRuns, int LateStartWins, int LateStartRuns, int MostSkipped)
{
    public string ToJson() => JsonSerializer.Serialize(this);

    public static LevelFigures FromJson(string line) => JsonSerializer.Deserialize<LevelFigures>(line) ?? throw new InvalidOperationException("no figures in " + line);
}

/// <summary>
/// Plays one level from a fresh app start, headless at 60 frames a second, with any player at
/// the button, and counts what a designer wants to know: the result, the game time, the grabs
/// (a hand sticking after a flight), whether fever came, and the cuts along the way.
/// </summary>
public static class Trial
{
    /// <summary>Seed of the computer player's run; the same as the README's figures.</summary>
    public const int ComputerSeed = 11;

    /// <summary>Frames before giving up on a run: two minutes of game time.</summary>
    public const int MaxFrames = 60 * 120;

    /// <summary>First presses this many frames late, to check a level does not depend on the guillotines' phase at start.</summary>
    public static readonly int[] LateStarts = [15, 30, 45, 60, 75, 90];

    /// <summary>The built-in content with the level scenes read from a folder instead (what the generator just wrote).</summary>
    public static SceneLibrary Library(string scenesDir)
    {
        var library = GameContent.CreatePlayableLibrary();
        foreach (var file in Directory.GetFiles(scenesDir, "level*.json").Order(StringComparer.Ordinal))
            library.AddScene(File.ReadAllText(file), file, inBuildList: false);
        return library;
    }

    public static PlayResult Play(int level, IButtonPlayer player, int seed, SceneLibrary library, int maxFrames = MaxFrames)
    {
        var run = LevelRun.Start(level, player, seed, library: library);
        int cuts = 0;
        bool fever = false;
        run.Game.Log.LineWritten += line =>
        {
            if (line.Contains(" hit with number ", StringComparison.Ordinal)) cuts++;
            if (line == "fever active") fever = true;
        };
        int grabs = 0, wall = 0, mostSkipped = 0;
        long levelStart = -1;
        var view = new LevelView();
        PlayerState last = PlayerState.Start;
        var kinds = new List<EdgeKind>();
        while (run.Outcome is null && run.Host.FrameNumber < maxFrames)
        {
            int fed = run.Inputs.Count;
            if (levelStart < 0 && run.Game.ActiveSceneName != GameContent.BuildOrder[0]) levelStart = run.Host.FrameNumber;
            run.Step();
            var state = instance?.state ?? PlayerState.Start;
            for (int i = fed; i < run.Inputs.Count; i++)
            {
                kinds.Add(!run.Inputs[i].Down ? EdgeKind.Release : last == PlayerState.Start ? EdgeKind.FirstPress : EdgeKind.Press);
            }
            if (last is PlayerState.FallFromHand1 or PlayerState.FallFromHand2 && state is PlayerState.Hand1 or PlayerState.Hand2)
            {
                grabs++;
                // The press that stuck the hand (the state follows a frame after it).
                if (kinds.Count > 0 && kinds[^1] == EdgeKind.Press) kinds[^1] = EdgeKind.Grab;
                // Which wall, counted from the left, the hand took: a grab further on than the
                // next wall but one is a shortcut.
                view.Refresh(run.Game);
                var (index, _) = view.NearestWall(state == PlayerState.Hand1 ? LevelView.Hand1 : LevelView.Hand2);
                if (index >= 0)
                {
                    float x = view.Walls[index].Center.X;
                    int order = view.Walls.Count(w => w.Center.X < x);
                    mostSkipped = Math.Max(mostSkipped, order - wall - 1);
                    wall = order;
                }
            }
            last = state;
        }
        var outcome = run.RunToResult(maxFrames);
        return new PlayResult(outcome.Won && outcome.Score > 0, outcome.Score, outcome.GameSeconds, grabs, fever, cuts, mostSkipped, [.. run.Inputs])
        {
            Kinds = kinds,
            EndFrame = outcome.Frames,
            LevelStart = Math.Max(0, levelStart),
        };
    }

    /// <summary>The plans kept beside the level scenes in a folder (levelN.plan).</summary>
    public static Func<string, LevelPlan?> Plans(string scenesDir) => LevelPlan.FromFolder(scenesDir);

    /// <summary>
    /// The computer's run of a level, the run the figures are measured on: the level's plan when
    /// there is one and it is followed to a win; the live computer player when there is none, or
    /// when it no longer wins (the layout changed under it).
    /// </summary>
    public static ComputerRun Computer(int level, SceneLibrary library, Func<string, LevelPlan?> plans)
    {
        string file = LevelPlan.FileName(level);
        if (plans(GameContent.BuildOrder[level]) is { } plan)
        {
            var player = new Autoplayer(plans);
            var followed = Play(level, player, ComputerSeed, library);
            if (followed.Won && player.HandedOver is null && followed.Inputs.Count == plan.Events.Count)
                return new ComputerRun(followed, true, $"its plan ({file}, {plan.Events.Count} edges)");
            string why = player.HandedOver ?? (followed.Won ? "the live player added edges" : "it lost");
            return new ComputerRun(Play(level, new Autoplayer(), ComputerSeed, library), false, $"the live computer player: the plan {file} no longer wins ({why})");
        }
        return new ComputerRun(Play(level, new Autoplayer(), ComputerSeed, library), false, $"the live computer player (no plan {file})");
    }

    /// <summary>All the figures of one level.</summary>
    public static LevelFigures Measure(int level, SceneLibrary library, int jitterRuns, int humanRuns)
    {
        var computer = Play(level, new Autoplayer(), ComputerSeed, library);
        int mostSkipped = computer.MostSkipped;
        int jitterWins = 0;
        if (computer.Won)
        {
            for (int i = 0; i < jitterRuns; i++)
            {
                var events = TimingJitter.Apply(computer.Inputs, JitterRandom(i));
                var replay = Play(level, new ReplayPlayer(events), ComputerSeed, library);
                if (replay.Won) jitterWins++;
                mostSkipped = Math.Max(mostSkipped, replay.MostSkipped);
            }
        }
        int humanWins = 0;
        for (int seed = 1; seed <= humanRuns; seed++)
        {
            var person = Play(level, new HumanLikePlayer(seed), seed, library);
            if (person.Won) humanWins++;
            mostSkipped = Math.Max(mostSkipped, person.MostSkipped);
        }
        int lateWins = LateStarts.Count(d => Play(level, new LateStart(new Autoplayer(), d), ComputerSeed, library).Won);
        return new LevelFigures(level, computer.Won, computer.Score, computer.Seconds, computer.Grabs, computer.Fever, computer.Cuts,
            jitterWins, computer.Won ? jitterRuns : 0, humanWins, humanRuns, lateWins, LateStarts.Length, mostSkipped);
    }

    /// <summary>The randomness of jittered replay number i.</summary>
    public static Random JitterRandom(int i) => new(1000 + i);

    /// <summary>A player that waits some frames before it starts to play.</summary>
    private sealed class LateStart(IButtonPlayer inner, int frames) : IButtonPlayer
    {
        public (bool Down, bool Up) Decide(Engine.Game game, long frame) =>
            frame < frames ? (false, false) : inner.Decide(game, frame - frames);
    }

    public static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture);
}
