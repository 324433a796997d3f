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
    // level, edge (1 = the first press), frames moved, the blade that cuts the rig on the way (none: no cut at all)
    public static TheoryData<int, int, int, CutCause?> Runs => new()
    {
        // Level 2's fifth grip let go late throws the rig up, the next grab takes the same wall
        // near its top and the rig swings into the saw on that wall's face.
        { 2, 10, 0, null },
        { 2, 10, 13, CutCause.SawBlade },
        { 2, 10, 18, CutCause.SawBlade },
        // Level 3's seventh grip let go late: the rig grabs the last wall near its top and swings
        // into the guillotine over it, which swings about once a turn of the rig.
        { 3, 14, 0, null },
        { 3, 14, 15, CutCause.Guillotine },
        { 3, 14, 20, CutCause.Guillotine },
        // Level 4's first release, from the grip the level starts on: held a third of a second too
        // long, the rig is thrown up over the start, into the guillotine swinging high above it
        // (twice in a turn of the swing, and wide, so it is there whenever such a throw comes);
        // 8 frames late is inside the window and passes far below.
        { 4, 2, 0, null },
        { 4, 2, 8, null },
        { 4, 2, 18, CutCause.Guillotine },
        { 4, 2, 20, CutCause.Guillotine },
        // Level 5's first and second releases let go late throw the rig up to a high grip on the
        // next stack, whose swing reaches the saws over the first stacks; a first press early
        // makes the first swing longer and the rig climbs into them the same way. Just inside
        // each window the rig passes below them (7 frames early, at the window's end, it climbs
        // to the last stacks' tops and a guillotine over the last gap nicks it, but it wins).
        { 5, 2, 0, null },
        { 5, 2, 8, null },
        { 5, 2, 12, CutCause.SawBlade },
        { 5, 4, 7, null },
        { 5, 4, 11, CutCause.SawBlade },
        { 5, 1, -6, null },
        { 5, 1, -10, CutCause.SawBlade },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void AMistimedEdgeMeetsTheBladeTheCentredRunPasses(int level, int edge, int moved, CutCause? cut)
    {
        var library = Trial.Library(Repo.Scenes);
        var plan = LevelPlan.BuiltIn("Level " + level)!;
        long start = Trial.Computer(level, library, Trial.Plans(Repo.Scenes)).Run.LevelStart;
        var events = plan.Events.Select((e, i) => e with { Frame = start + e.Frame + (i == edge - 1 ? moved : 0) }).ToList();
        var run = LevelRun.Start(level, new ReplayPlayer(events), Trial.ComputerSeed, library: library);
        var cuts = new List<ArmCut>();
        run.Game.Events.Delivered += e => { if (e is ArmCut c) cuts.Add(c); };

        var outcome = run.RunToResult();

        var byBlade = cuts.Where(c => c.By == cut).ToList();
        if (cut is not null)
        {
            Assert.NotEmpty(byBlade);
            Assert.Equal(cut, cuts[0].By);
            Assert.False(outcome.Won, outcome.Line());
        }
        else
        {
            Assert.Empty(cuts);
            if (moved == 0) Assert.True(outcome.Won, outcome.Line());
        }
    }
}
