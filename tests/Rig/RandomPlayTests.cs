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
                Assert.True(state is PlayerState.Hand1 or PlayerState.Hand2 or PlayerState.Start, $"{where}: no result after {run.Host.FrameNumber} frames, in state {state}");
                holding++;
            }
            Assert.DoesNotContain(run.Game.Log.Lines, l => l.Contains(" failed in ", StringComparison.Ordinal) && !l.Contains("ArgumentOutOfRange", StringComparison.Ordinal));
        }
        output.WriteLine($"level {level}: {RunsPerLevel} runs, won {won}, lost {lost}, still holding {holding}, worst settled joint gap {worstGap:0.000}, {grabs} presses taken, the nearest to missing its wall {worstBeyond:0.00} beyond reach");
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
