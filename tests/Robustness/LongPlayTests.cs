using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Robustness;

/// <summary>
/// One long session without a window: ten rounds of the five levels in a row, each round with a
/// deliberate loss (the button let go at once, so the rig drops into the ground) and a retry
/// that the computer then plays properly. Nothing may go wrong along the way, and nothing may
/// pile up: every scene's objects go when it unloads, and memory stays where it was after the
/// first round.
/// </summary>
public sealed class LongPlayTests(ITestOutputHelper output)
{
    private const int Rounds = 10;

    /// <summary>Game time a level may take before the session moves on without a result (60 s).</summary>
    private const int FramesPerLevel = 60 * 60;

    /// <summary>Frames a result screen stays up before its button is clicked.</summary>
    private const int ClickDelayFrames = 30;

    /// <summary>
    /// Frames into a level at which what is alive is counted: by then the first physics step has
    /// let go of the last scene's fixed colliders and the routines have been resumed once, and
    /// nobody has pressed yet.
    /// </summary>
    private const int CensusFrames = 3;

    [Fact]
    public void TenRoundsOfTheLevelsLeaveNoTraceAndNoFault()
    {
        var session = new Session();
        var run = LevelRun.Start(1, session, configure: o => o.Analytics = session);
        var failures = new List<string>();
        int missingPartEndings = 0;
        string previous = "";
        run.Game.Log.LineWritten += line =>
        {
            if (line.Contains("failed", StringComparison.Ordinal))
            {
                // One ending of the rig's frame tick belongs to the game: a pickup that touches
                // part 1 of an arm of two parts (or names a part the arm no longer has) gets its
                // log line and sound and no new part, as the growth step reads the missing part.
                // It follows the growth log line.
                if (IsMissingPartEnding(previous, line)) missingPartEndings++;
                else failures.Add($"{line} (in {run.Game.ActiveSceneName}, level number {KeepVariables.level}, game time {run.Game.Time.GameSeconds:0.00} s, while the player was to {session.Plan})");
            }
            previous = line;
        };
        run.Step();
        var slots = Enumerable.Range(1, KeepVariables.LevelSceneCount).Where(s => run.Game.Library.Has(KeepVariables.SceneNameFor(s))).ToList();
        Assert.NotEmpty(slots);

        // What is alive just after each level scene has loaded, per round and level slot.
        var live = new Dictionary<(int Round, int Slot), Census>();
        long memoryAfterFirst = 0;
        int played = 0, lostOnPurpose = 0;
        for (int round = 1; round <= Rounds; round++)
        {
            foreach (var slot in slots)
            {
                Assert.Equal(KeepVariables.SceneNameFor(slot), run.Game.ActiveSceneName);
                session.Plan = Plan.Wait;
                for (int i = 0; i < CensusFrames; i++) run.Step();
                live[(round, slot)] = Census.Of(run.Game);
                bool loseFirst = slot == slots[(round - 1) % slots.Count];
                if (loseFirst)
                {
                    session.Plan = Plan.LetGo;
                    var lost = PlayToResult(run, session, failures);
                    if (lost == false) lostOnPurpose++;
                    Click(run.Game, "Retry");
                }
                session.Plan = Plan.Autoplay;
                var won = PlayToResult(run, session, failures);
                played++;
                // On to the next level (after a loss the game-over screen offers only a retry, so
                // the session moves on through the level flow itself); with no next scene, retry.
                bool hasNext = run.Game.Library.Has(KeepVariables.SceneNameFor(KeepVariables.After(KeepVariables.level)));
                if (hasNext && won == true) Click(run.Game, "NextLevel");
                else if (hasNext) run.Game.FindFirst<SceneManagement>()!.NextLevel();
                else Click(run.Game, "Retry");
                Assert.True(failures.Count == 0, string.Join("\n", failures));
            }
            // The log keeps its last lines in memory (up to its limit), and the flights write a
            // line a frame; its lines were read as they came, so they are not counted as kept.
            run.Game.Log.Clear();
            if (round == 1) memoryAfterFirst = GC.GetTotalMemory(forceFullCollection: true);
        }
        long memoryAfterLast = GC.GetTotalMemory(forceFullCollection: true);

        output.WriteLine($"levels played {played}, wins {session.Wins}, losses {session.Losses} ({lostOnPurpose} on purpose), frames {run.Host.FrameNumber}");
        output.WriteLine($"growths that ended at a missing part: {missingPartEndings}");
        output.WriteLine($"managed memory after round 1: {memoryAfterFirst / 1024} KiB, after round {Rounds}: {memoryAfterLast / 1024} KiB");
        foreach (var slot in slots) output.WriteLine($"level {slot} at load, round 1: {live[(1, slot)]}; round {Rounds}: {live[(Rounds, slot)]}");

        Assert.Equal(Rounds * slots.Count, played);
        // A rig dropped at the start falls into the ground zone; the retry path ran either way.
        Assert.True(lostOnPurpose > 0, "no level was lost by letting go at the start");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        foreach (var ((round, slot), census) in live)
        {
            Assert.True(census == live[(1, slot)], $"round {round}, level {slot}: {census} alive at load, but {live[(1, slot)]} in round 1");
        }
        Assert.True(Math.Abs(memoryAfterLast - memoryAfterFirst) <= memoryAfterFirst / 10,
            $"managed memory went from {memoryAfterFirst} bytes after round 1 to {memoryAfterLast} after round {Rounds}");
    }

    /// <summary>
    /// A level retried before every frame (a replay with a retry on each frame, R held down by a
    /// key repeater): a load resets the step clock and a frame is shorter than a physics step, so
    /// no step runs between two loads. Each scene must still let go of everything it built
    /// (objects, bodies, colliders), so memory stays flat however fast the loads come. (The
    /// physics library keeps what its last step touched until its next step, so the first load,
    /// which did step, is looked at once the last one has stepped too.)
    /// </summary>
    [Fact]
    public void ALevelRetriedBeforeEveryFrameLetsEachLoadGo()
    {
        var run = LevelRun.Start(1, player: null);
        for (int i = 0; i < CensusFrames; i++) run.Step();
        var firstLoad = WatchLevelObjects(run.Game);
        List<WeakReference> middleLoad = [];
        long afterWarmUp = 0;
        const int warmUp = 50, loads = 400;
        for (int i = 1; i <= loads; i++)
        {
            int index = run.Game.ActiveSceneIndex;
            Assert.True(index >= 0, $"{run.Game.ActiveSceneName} has no build index to retry by");
            run.Game.LoadScene(index);
            run.Step();
            if (i == warmUp)
            {
                middleLoad = WatchLevelObjects(run.Game);
                run.Game.Log.Clear();
                afterWarmUp = GC.GetTotalMemory(forceFullCollection: true);
            }
        }
        run.Game.Log.Clear();
        long afterAll = GC.GetTotalMemory(forceFullCollection: true);
        long perLoad = (afterAll - afterWarmUp) / (loads - warmUp);
        output.WriteLine($"managed memory after {warmUp} loads: {afterWarmUp / 1024} KiB, after {loads}: {afterAll / 1024} KiB ({perLoad} B a load)");

        AssertAllGone(middleLoad, $"load {warmUp}");
        // What is left from a load is a few bytes of bookkeeping at most; a scene is tens of KB.
        Assert.True(perLoad < 1024, $"each load kept {perLoad} bytes ({afterWarmUp} bytes after {warmUp} loads, {afterAll} after {loads})");
        for (int i = 0; i < CensusFrames; i++) run.Step();
        AssertAllGone(firstLoad, "the first load");
    }

    private static void AssertAllGone(List<WeakReference> watched, string which)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = watched.Select(w => w.Target).OfType<Swingcup.Engine.SceneObject>().Select(o => o.Path).ToList();
        Assert.True(kept.Count == 0, $"{kept.Count} of the {watched.Count} objects of {which} are still held: {string.Join(", ", kept.Take(8))}");
    }

    // Apart from the test, so that no local of the test itself holds the objects.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> WatchLevelObjects(Swingcup.Engine.Game game) =>
        game.Objects.Where(o => !o.KeptAcrossLoads).Select(o => new WeakReference(o)).ToList();

    private static bool IsMissingPartEnding(string previous, string line)
    {
        const string tick = "HandSpawn on 'Rig' failed in frame tick: ";
        if (!line.StartsWith(tick, StringComparison.Ordinal)) return false;
        bool growth = previous.StartsWith("Hand 1 Increased with number ", StringComparison.Ordinal) || previous.StartsWith("Hand 2 Increased with number ", StringComparison.Ordinal);
        // Growing part 1 of a two-part arm stops where it would read a part 2 that is not there;
        // no part is added. Every other ending of a callback is a fault, cuts included.
        var what = line[tick.Length..];
        return growth && what.StartsWith("ArgumentOutOfRangeException", StringComparison.Ordinal);
    }

    /// <summary>Runs frames until the level reports a result (true won, false lost) or its time is up (null).</summary>
    private static bool? PlayToResult(LevelRun run, Session session, List<string> failures)
    {
        session.Result = null;
        for (int i = 0; i < FramesPerLevel && session.Result is null; i++)
        {
            run.Step();
            AssertPosesAreNumbers(run.Game);
        }
        var result = session.Result;
        // The result screen stays up a moment, as it would for a person, before its button is clicked.
        for (int i = 0; i < ClickDelayFrames; i++)
        {
            run.Step();
            AssertPosesAreNumbers(run.Game);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        return result;
    }

    private static void AssertPosesAreNumbers(Swingcup.Engine.Game game)
    {
        foreach (var body in game.FindAll<RigidBody>())
        {
            var t = body.SceneObject.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
                && float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W)) continue;
            Assert.Fail($"'{body.SceneObject.Path}' has pose {p} {r} in {game.ActiveSceneName} at game time {game.Time.GameSeconds:0.00} s");
        }
    }

    /// <summary>Clicks the screen button bound to a level-flow operation, as the player would.</summary>
    private static void Click(Swingcup.Engine.Game game, string method)
    {
        var buttons = game.FindAll<Button>().Where(b => b.Method == method).ToList();
        var button = buttons.FirstOrDefault(b => b.SceneObject.ActiveInHierarchy) ?? buttons.FirstOrDefault();
        Assert.True(button is not null, $"{game.ActiveSceneName} has no button for {method}");
        Assert.True(button!.Click(), $"the {method} button of {game.ActiveSceneName} is bound to nothing");
    }

    private enum Plan
    {
        /// <summary>Nobody presses.</summary>
        Wait,

        /// <summary>Press once the rig has settled and let go in the next frame, then never press again.</summary>
        LetGo,

        /// <summary>The computer plays the level.</summary>
        Autoplay,
    }

    /// <summary>What plays the button, scene by scene, and the results the level reports.</summary>
    private sealed class Session : IButtonPlayer, IAnalytics
    {
        private Autoplayer player = new();
        private int sceneLoad = -1;
        private long sceneStart;

        public Plan Plan { get; set; } = Plan.Autoplay;

        public bool? Result { get; set; }

        public int Wins { get; private set; }

        public int Losses { get; private set; }

        public (bool Down, bool Up) Decide(Swingcup.Engine.Game game, long frame)
        {
            if (game.SceneLoadCount != sceneLoad)
            {
                sceneLoad = game.SceneLoadCount;
                sceneStart = frame;
                player = new Autoplayer();
            }
            long f = frame - sceneStart;
            return Plan switch
            {
                Plan.Wait => (false, false),
                Plan.LetGo => (f == Autoplayer.SettleFrames, f == Autoplayer.SettleFrames + 1),
                _ => player.Decide(game, f),
            };
        }

        public void GameStarted(string level)
        {
        }

        public void GameFinished(bool completed, float score, string level, object? extra)
        {
            Result ??= completed;
            if (completed) Wins++;
            else Losses++;
        }
    }

    /// <summary>Counts of what the engine holds alive.</summary>
    private readonly record struct Census(int Objects, int Behaviours, int Bodies, int Routines)
    {
        public static Census Of(Swingcup.Engine.Game game) =>
            new(game.Objects.Count, game.FindAll<Behaviour>().Count(), game.Physics.BodyCount, game.Routines.Count);

        public override string ToString() => $"{Objects} objects, {Behaviours} behaviours, {Bodies} bodies, {Routines} routines";
    }
}
