using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Swingcup.LevelTools;
using Xunit;

namespace Swingcup.Tests.Levels;

/// <summary>
/// Blades hung where a mistimed run goes: the computer's run of a level (its plan) with one
/// press or release moved, every other edge kept. Moved a little, inside the edge's timing window,
/// the run passes the blade; moved well outside it, the rig meets the blade.
/// </summary>
public sealed class MistimedEdgeTests
{
    // level, edge (1 = the first press), frames moved, whether a guillotine cuts the rig on the way
    public static TheoryData<int, int, int, bool> Runs => new()
    {
        // Level 4's first release, from the grip the level starts on: held a third of a second too
        // long, the rig is thrown up over the start, into the guillotine swinging high above it
        // (twice in a turn of the swing, and wide, so it is there whenever such a throw comes);
        // 8 frames late is inside the window and passes far below.
        { 4, 2, 0, false },
        { 4, 2, 8, false },
        { 4, 2, 18, true },
        { 4, 2, 20, true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void AMistimedEdgeMeetsTheBladeTheCentredRunPasses(int level, int edge, int moved, bool cut)
    {
        var library = Trial.Library(Repo.Scenes);
        var plan = LevelPlan.BuiltIn("Level " + level)!;
        long start = Trial.Computer(level, library, Trial.Plans(Repo.Scenes)).Run.LevelStart;
        var events = plan.Events.Select((e, i) => e with { Frame = start + e.Frame + (i == edge - 1 ? moved : 0) }).ToList();
        var run = LevelRun.Start(level, new ReplayPlayer(events), Trial.ComputerSeed, library: library);
        var cuts = new List<ArmCut>();
        run.Game.Events.Delivered += e => { if (e is ArmCut c) cuts.Add(c); };

        var outcome = run.RunToResult();

        var byBlade = cuts.Where(c => c.By == CutCause.Guillotine).ToList();
        if (cut)
        {
            Assert.NotEmpty(byBlade);
            Assert.False(outcome.Won, outcome.Line());
        }
        else
        {
            Assert.Empty(cuts);
            if (moved == 0) Assert.True(outcome.Won, outcome.Line());
        }
    }
}
