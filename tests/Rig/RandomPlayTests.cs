using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;
using Xunit.Abstractions;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Tests.Rig;

/// <summary>
/// The five levels played by seeded scripts of presses and releases at a person's pace, many of
/// them clumsy. Whatever the script, the rig stays one sound body: no position is ever NaN, no
/// part is listed in an arm without its joint, the state always agrees with which hand is
/// frozen, every joint closes again soon after each switch, growth and cut, no press is taken
/// unless the hand it sticks has a wall within its reach, and each run ends in a result or with
/// a hand still holding a wall.
/// </summary>
public sealed class RandomPlayTests(ITestOutputHelper output)
{
    private const int RunsPerLevel = 50;

    /// <summary>How long a script presses and releases (8 s).</summary>
    private const int ScriptFrames = 8 * 60;

    /// <summary>How long a flight after the script's last release may take to reach a result (8 s).</summary>
    private const int TailFrames = 8 * 60;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void RandomPressesAndReleasesNeverBreakTheRig(int level)
    {
        int won = 0, lost = 0, holding = 0;
        float worstGap = 0;
        int grabs = 0;
        float worstBeyond = float.NegativeInfinity;
        for (int seed = 1; seed <= RunsPerLevel; seed++)
        {
            var script = Script(new Random(level * 1000 + seed));
            var run = LevelRun.Start(level, new ReplayPlayer(script), seed);
            var shape = new RigShape();
            shape.Watch(run.Game.Log);
            var grab = new GrabWatch();
            string where = $"level {level} seed {seed}";
            // The script's last release may leave the rig in flight: it goes on until it comes down.
            while (run.Outcome is null && (run.Host.FrameNumber < ScriptFrames || (InFlight() && run.Host.FrameNumber < ScriptFrames + TailFrames)))
            {
                run.Step();
                grab.AfterFrame(run.Game, $"level {level} seed {seed}", run.Host.FrameNumber);
                var head = run.Game.FindFirst<HandSpawn>()?.head;
                if (head is null) continue;
                shape.AfterFrame(where, head);
                var broken = RigShape.Broken(head);
                Assert.True(broken is null, $"{where}, frame {run.Host.FrameNumber}, state {instance?.state}: {broken}");
            }
            worstGap = MathF.Max(worstGap, shape.WorstSettledGap);
            Assert.True(shape.WorstSettledGap <= 0.1f, shape.WorstWhere);
            Assert.True(grab.WorstBeyondReach <= 0, grab.WorstWhere);
            grabs += grab.Grabs;
            worstBeyond = MathF.Max(worstBeyond, grab.WorstBeyondReach);
            var state = instance!.state;
            if (run.Outcome is { } outcome)
            {
                if (outcome.Won) won++;
                else lost++;
            }
            else
            {
                // No result yet: the script's last press still holds a wall (or never came).
                Assert.True(state is PlayerState.Hand1 or PlayerState.Hand2 or PlayerState.Start, $"{where}: no result after {run.Host.FrameNumber} frames, in state {state}, the head at {run.Game.FindFirst<HandSpawn>()?.head?.Transform.Position}");
                holding++;
            }
            Assert.DoesNotContain(run.Game.Log.Lines, l => l.Contains(" failed in ", StringComparison.Ordinal) && !l.Contains("ArgumentOutOfRange", StringComparison.Ordinal));
        }
        output.WriteLine($"level {level}: {RunsPerLevel} runs, won {won}, lost {lost}, still holding {holding}, worst settled joint gap {worstGap:0.000}, {grabs} presses taken, the nearest to missing its wall {worstBeyond:0.00} beyond reach");
    }

    /// <summary>How many seeded runs of the rig alone each arm length gets.</summary>
    private const int RequestRunsPerLength = 40;

    /// <summary>
    /// How far a joint may still be open a quarter of a second after a re-link when requests come
    /// every third of a second: a part grown on top of its neighbour pushes the arm apart first,
    /// and a few joints of a few runs take longer than in play to close (up to about 0.37 seen).
    /// A hand left behind by a cut, or a shed part dragged along, is a whole spacing away.
    /// </summary>
    private const float SettledGapUnderRequests = 0.5f;

    // Given arms of two to four parts and seeded presses, walls set where a flying hand is (or
    // not), and pickups' and hazards' requests at random parts of either arm, the arms grow and
    // are cut while short, holding, free and in the flight after they let go. Every re-link
    // leaves each arm one joined chain from the head to its hand, part 0 of a holding arm welded
    // at the arm's spacing, every joint closed again soon after, and nothing fails.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomGrowthsAndCutsOfShortArmsKeepEachArmOneChain(int balls)
    {
        var reached = new Dictionary<string, int>();
        float worstGap = 0;
        for (int seed = 1; seed <= RequestRunsPerLength; seed++)
        {
            var random = new Random(balls * 1000 + seed);
            var run = RigRun.Start(balls, seed: seed);
            var shape = new RigShape();
            shape.Watch(run.T.Log);
            string where = $"{balls} balls, seed {balls * 1000 + seed}";
            long pressAt = random.Next(5, 30);
            for (int frame = 0; frame < 600 && !RigCameApart && run.Head.Transform.Position.Y > -80; frame++)
            {
                var state = instance!.state;
                bool held = run.T.Game.Input.PointerHeld;
                if (frame == pressAt)
                {
                    if (!held) run.T.Host.Press();
                    pressAt = -1;
                }
                else if (held && state is PlayerState.Hand1 or PlayerState.Hand2 && random.Next(35) == 0)
                {
                    run.T.Host.Release();
                }
                else if (held && state is PlayerState.FallFromHand1 or PlayerState.FallFromHand2 && random.Next(10) == 0)
                {
                    run.T.Host.Release();
                }
                else if (!held && pressAt < 0 && state is PlayerState.FallFromHand1 or PlayerState.FallFromHand2 && random.Next(12) == 0)
                {
                    // Most presses in flight find a wall set where the hand flies a moment before.
                    if (random.Next(4) > 0) run.PutWallAtHand(state == PlayerState.FallFromHand2 ? 1 : 2);
                    pressAt = frame + random.Next(2, 6);
                }
                if (state is not PlayerState.Start && random.Next(18) == 0) Request(run, random, state, reached);
                run.Frames(1);
                shape.AfterFrame(where, run.Head);
                var broken = RigShape.Broken(run.Head);
                Assert.True(broken is null, $"{where}, frame {frame}, state {instance.state}: {broken}");
            }
            worstGap = MathF.Max(worstGap, shape.WorstSettledGap);
            Assert.True(shape.WorstSettledGap <= SettledGapUnderRequests, shape.WorstWhere);
            Assert.DoesNotContain(run.T.Log.Lines, l => l.Contains(" failed in ", StringComparison.Ordinal) && !l.Contains("ArgumentOutOfRange", StringComparison.Ordinal));
        }
        output.WriteLine($"{balls} balls: {string.Join(", ", reached.OrderBy(r => r.Key).Select(r => $"{r.Key} {r.Value}"))}; worst settled joint gap {worstGap:0.000}");
        // The runs reach what random play of the levels did not: short arms grown and cut while
        // holding (grown only: a cut there takes the rig apart), hanging free, and just let go.
        foreach (var role in new[] { "grow 2-part holding", "grow 2-part free", "cut 3-part let go", "cut 3-part free" })
            Assert.True(reached.GetValueOrDefault(role) > 0, $"{balls} balls: no \"{role}\" in {RequestRunsPerLength} runs");
    }

    /// <summary>
    /// Leaves a pickup's or a hazard's request for a random part of a random arm, as they do in a
    /// physics step, and counts what kind of arm it reached. A cut of the holding arm (which takes
    /// the rig apart) is rare, and arms stop growing at six parts.
    /// </summary>
    private static void Request(RigRun run, Random random, PlayerState state, Dictionary<string, int> reached)
    {
        int arm = random.Next(1, 3);
        var chain = arm == 1 ? RigRun.Arm1 : RigRun.Arm2;
        int holding = state == PlayerState.Hand1 ? 1 : state == PlayerState.Hand2 ? 2 : 0;
        int letGo = state == PlayerState.FallFromHand1 ? 1 : state == PlayerState.FallFromHand2 ? 2 : 0;
        bool cut = chain.Count >= 6 || random.Next(2) == 0;
        if (cut && arm == holding && random.Next(8) > 0) return;
        int part = cut ? random.Next(chain.Count > 2 && random.Next(6) > 0 ? 2 : 1, chain.Count + 1) : random.Next(1, chain.Count + 1);
        string role = arm == holding ? "holding" : arm == letGo ? "let go" : "free";
        string key = $"{(cut ? "cut" : "grow")} {chain.Count}-part {role}";
        reached[key] = reached.GetValueOrDefault(key) + 1;
        run.Request(arm == 1 ? (cut ? PlayerState.Hand1Decrease : PlayerState.Hand1Increase) : (cut ? PlayerState.Hand2Decrease : PlayerState.Hand2Increase), part);
    }

    /// <summary>Neither holding nor waiting for the first press: flying, falling apart or ending.</summary>
    private static bool InFlight() => instance?.state is not (PlayerState.Hand1 or PlayerState.Hand2 or PlayerState.Start);

    /// <summary>
    /// Presses held from a tenth of a second to two and a half seconds, with a tenth of a second
    /// to a second and a half between them, from a little after the level has loaded.
    /// </summary>
    private static List<InputEvent> Script(Random random)
    {
        var events = new List<InputEvent>();
        long frame = random.Next(10, 60);
        while (frame < ScriptFrames)
        {
            events.Add(new InputEvent(frame, true));
            frame += random.Next(6, 150);
            events.Add(new InputEvent(frame, false));
            frame += random.Next(6, 90);
        }
        return events;
    }
}
