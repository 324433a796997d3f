using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Swingcup.LevelTools;
using Xunit;

namespace Swingcup.Tests.Levels;

/// <summary>
/// The blades of levels 2 and 3 wait where a swing held too long throws the rig: a throw let go
/// late rises, the next grab takes the wall near its top, and the rig swings into level 2's saw
/// or level 3's guillotine. The computer's run as planned passes them untouched.
/// </summary>
public sealed class LevelHazardTests
{
    public static TheoryData<int, int, int, CutCause> LateReleases => new()
    {
        // level, which press or release of the level's plan (counted from 1), how many frames
        // late, and the blade that cuts the run
        { 2, 10, 13, CutCause.SawBlade },
        { 2, 10, 18, CutCause.SawBlade },
        { 3, 14, 15, CutCause.Guillotine },
        { 3, 14, 20, CutCause.Guillotine },
    };

    [Theory]
    [MemberData(nameof(LateReleases))]
    public void AReleaseHeldPastItsWindowMeetsTheLevelsBlade(int level, int edge, int late, CutCause blade)
    {
        // The plan as the game plays it, by frame of the run (the level opens from the start-up scene).
        var computer = Trial.Computer(level, Trial.Library(Repo.Scenes), Trial.Plans(Repo.Scenes));
        Assert.True(computer.FromPlan, computer.Source);
        var events = computer.Run.Inputs.ToList();
        Assert.False(events[edge - 1].Down);

        var (won, cuts) = Play(level, events);
        events[edge - 1] = events[edge - 1] with { Frame = events[edge - 1].Frame + late };
        var (heldWon, heldCuts) = Play(level, events);

        Assert.True(won && cuts.Count == 0, $"level {level}'s plan: {(won ? "won" : "lost")}, cut by {string.Join(", ", cuts)}");
        Assert.False(heldWon);
        Assert.Equal([blade], heldCuts.Distinct());
    }

    /// <summary>The presses and releases replayed as they are, with no player to take over after a cut.</summary>
    private static (bool Won, List<CutCause> Cuts) Play(int level, IReadOnlyList<InputEvent> events)
    {
        var run = LevelRun.Start(level, new ReplayPlayer(events), Trial.ComputerSeed, library: Trial.Library(Repo.Scenes));
        var cuts = new List<CutCause>();
        run.Game.Events.Delivered += e =>
        {
            if (e is ArmCut cut) cuts.Add(cut.By);
        };
        var outcome = run.RunToResult();
        return (outcome.Won && outcome.Score > 0, cuts);
    }
}
