using Swingcup.Engine;
using Swingcup.Game.Play;
using Swingcup.LevelTools;
using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Levels;

/// <summary>Holding a grip more turns of the swing (center N --hold GRIP:TURNS): the frames a turn takes, which edges move, and a held run that no longer wins is refused.</summary>
public sealed class HoldTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(75f, 288)]
    [InlineData(85f, 254)]
    [InlineData(90f, 240)]
    public void ATurnOfTheSwingIsItsPeriodInFrames(float rotationSpeed, int frames) =>
        Assert.Equal(frames, Hold.FramesPerTurn(rotationSpeed));

    private static readonly LevelPlan Plan = new(2, 11, [new(18, true), new(358, false), new(403, true), new(523, false), new(560, true), new(692, false)]);

    public static TheoryData<string, long[]> Holds => new()
    {
        // the holds, and the plan's frames afterwards (100 frames a turn)
        { "1:1", [18, 458, 503, 623, 660, 792] },
        { "2:1", [18, 358, 403, 623, 660, 792] },
        { "3:2", [18, 358, 403, 523, 560, 892] },
        { "1:1,3:1", [18, 458, 503, 623, 660, 892] },
        { "1:-3", [18, 58, 103, 223, 260, 392] },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void AHeldGripMovesItsReleaseAndEverythingAfter(string holds, long[] frames)
    {
        var held = Hold.Apply(Plan, Hold.Parse(holds), 100);

        Assert.Equal(frames, held.Events.Select(e => e.Frame));
        Assert.Equal(Plan.Events.Select(e => e.Down), held.Events.Select(e => e.Down));
    }

    [Theory]
    [InlineData("4:1", "level 2's run releases 3 grips, not 4")]
    [InlineData("2:-2", "grip 2 of level 2 is held 120 frames, too short to take a turn off")]
    [InlineData("2", "each hold is GRIP:TURNS")]
    [InlineData("0:1", "each hold is GRIP:TURNS")]
    [InlineData("2:0", "each hold is GRIP:TURNS")]
    [InlineData("2:1,2:1", "grip 2 is named twice")]
    public void AHoldThatCannotBeIsNamedInOneLine(string holds, string message)
    {
        var e = Assert.Throws<UsageException>(() => Hold.Apply(Plan, Hold.Parse(holds), 100));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AHeldRunIsKeptOnlyWhenTheComputerPlayerFollowsItToAWin()
    {
        // An extra turn is not always the same run a turn later: the pushes and speed limits of
        // the extra turn move the rig, and on level 1 some holds still win and some do not.
        var library = Trial.Library(Repo.Scenes);
        var run = Trial.Computer(1, library, Trial.Plans(Repo.Scenes));
        Assert.True(run.Run.Won, run.Source);
        var plan = new LevelPlan(1, Trial.ComputerSeed, run.Run.LevelInputs);
        int turn = Hold.FramesPerTurn(Layout.Load(Repo.LayoutFile(1)).RotationSpeed);

        var verdicts = Enumerable.Range(1, plan.Events.Count / 2).ToDictionary(g => g, g => Hold.Refusal(Hold.Apply(plan, [new Hold.Request(g, 1)], turn), library));
        foreach (var (g, why) in verdicts) output.WriteLine($"grip {g}: {why ?? "kept"}");

        Assert.Contains(verdicts.Values, v => v is null);
        Assert.Contains(verdicts.Values, v => v is not null);
        // A kept hold is a run the game plays as it was planned.
        int kept = verdicts.First(v => v.Value is null).Key;
        var held = Hold.Apply(plan, [new Hold.Request(kept, 1)], turn);
        var player = new Autoplayer(scene => scene == "Level 1" ? held : null);
        var again = Trial.Play(1, player, Trial.ComputerSeed, library);
        Assert.True(again.Won && player.HandedOver is null);
        Assert.Equal(held.Events, again.LevelInputs);
        // A refused one says why in a few words.
        Assert.All(verdicts.Values.OfType<string>(), v => Assert.DoesNotContain('\n', v));
    }
}
