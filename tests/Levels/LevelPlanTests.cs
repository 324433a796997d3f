using System.Text.Json.Nodes;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Swingcup.LevelTools;
using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Levels;

/// <summary>
/// The levels' plans: the computer player's runs with every press and release in the middle of
/// its timing window, kept beside the scenes. The game's computer player follows a level's plan
/// from the level's start, and hands over to its live play when the plan no longer fits the level.
/// </summary>
public sealed class LevelPlanTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void APlanIsAReplayFileCountedFromTheLevelsStart()
    {
        var plan = new LevelPlan(3, 11, [new InputEvent(19, true), new InputEvent(120, false), new InputEvent(170, true), new InputEvent(300, false)]);

        var text = plan.Format("centred");
        var back = LevelPlan.Parse(text, "level3.plan");

        Assert.StartsWith("swingcup-replay 1\n# frames count from the level's first frame; centred\nseed 11\nlevel 3\n19 down\n", text, StringComparison.Ordinal);
        Assert.Equal(plan.Events, back.Events);
        Assert.Equal((3, 11, 300L), (back.Level, back.Seed, back.LastFrame));
        Assert.Equal(3, LevelPlan.LevelOf("Level 3"));
        Assert.Equal(0, LevelPlan.LevelOf("Startup"));
    }

    public static TheoryData<string, string> BrokenPlans => new()
    {
        // given the text of level1.plan, the message names the file and what is wrong
        { "seed 1\nlevel 1\n", "level1.plan line 1: not a replay" },
        { "swingcup-replay 1\nseed 1\nlevel 1\nscene mine.json\n10 down\n", "level1.plan: a level's plan holds presses and releases only" },
        { "swingcup-replay 2\nseed 1\nlevel 1\n5 retry\n10 down\n", "level1.plan: a level's plan holds presses and releases only" },
        { "swingcup-replay 1\nseed 1\nlevel 1\n10 down\n20 down\n", "level1.plan: a level's plan takes turns, a press then a release, and its edge 2 is a second press" },
        { "swingcup-replay 1\nseed 1\nlevel 1\n10 up\n", "level1.plan: a level's plan takes turns, a press then a release, and its edge 1 is a second release" },
        { "swingcup-replay 1\nseed 1\nlevel 2\n10 down\n", "level1.plan: says \"level 2\", but its file name says 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenPlans))]
    public void ABrokenPlanIsNamedInOneMessage(string text, string message)
    {
        File.WriteAllText(Path.Combine(dir.PathName, "level1.plan"), text);

        var e = Assert.Throws<ReplayFormatException>(() => LevelPlan.FromFolder(dir.PathName)("Level 1"));

        Assert.StartsWith(Path.Combine(dir.PathName, message), e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheGameFollowsTheShippedPlanOfEachLevelToAWin(int level)
    {
        // A level laid again has no plan until it is centred (tools/levels center N --apply).
        var plan = LevelPlan.BuiltIn("Level " + level);
        if (plan is null)
        {
            output.WriteLine($"level {level} ships no plan");
            return;
        }
        var player = Autoplayer.WithBuiltInPlans();
        var run = LevelRun.Start(level, player, seed: 5);
        long start = -1;

        var outcome = run.RunToResult(afterEachFrame: () =>
        {
            if (start < 0 && player.Following is not null) start = run.Host.FrameNumber - 1;
        });

        // A plan that no longer fits its level is played live, but the figures and pictures are of the plan.
        string stale = $"level {level}'s plan no longer wins ({player.HandedOver ?? outcome.Line()}): run tools/levels center {level} --apply";
        Assert.True(outcome.Won, stale);
        Assert.True(player.HandedOver is null, stale);
        Assert.Equal(plan.Events, run.Inputs.Select(e => e with { Frame = e.Frame - start }));
        // The tools take the same run as the computer's, from the same files.
        var tools = Trial.Computer(level, Trial.Library(Repo.Scenes), Trial.Plans(Repo.Scenes));
        Assert.True(tools.FromPlan, tools.Source);
        Assert.Equal(plan.Events, tools.Run.LevelInputs);
    }

    // A plan that no longer fits its level: the layout moved under it, or the plan was cut
    // short or is late. The player hands over to its own play and still wins.
    [Theory]
    [InlineData("the swing turns faster")]
    [InlineData("cut short")]
    [InlineData("late")]
    public void APlanThatNoLongerFitsHandsOverToLivePlay(string how)
    {
        var library = Trial.Library(Repo.Scenes);
        var live = Trial.Play(1, new Autoplayer(), Trial.ComputerSeed, library);
        var plan = new LevelPlan(1, Trial.ComputerSeed, live.LevelInputs);
        switch (how)
        {
            case "the swing turns faster":
                var path = Repo.LayoutFile(1);
                var tree = Layout.ReadTree(path);
                tree["rotationSpeed"] = JsonValue.Create(tree["rotationSpeed"]!.GetValue<double>() + 10);
                File.WriteAllText(Path.Combine(dir.PathName, "level1.json"), Commands.SceneText(SceneBuilder.Level(Layout.FromTree(tree, path))));
                library = Trial.Library(dir.PathName);
                break;
            case "cut short":
                plan = plan with { Events = [.. plan.Events.Take(plan.Events.Count / 2)] };
                break;
            case "late":
                // Three quarters of a second late from the middle on: a planned grab comes after
                // the hand has swung past its wall (the walls are tall, so a grab only a little late still takes).
                plan = plan with { Events = [.. plan.Events.Select((e, i) => i >= plan.Events.Count / 2 ? e with { Frame = e.Frame + 45 } : e)] };
                break;
        }
        var player = new Autoplayer(scene => scene == "Level 1" ? plan : null);

        var result = Trial.Play(1, player, Trial.ComputerSeed, library);

        output.WriteLine($"{how}: {player.HandedOver}; {(result.Won ? "won" : "lost")}");
        Assert.NotNull(player.HandedOver);
        Assert.True(result.Won, $"{how}: lost after handing over ({player.HandedOver})");

        // The tools measure the live computer player instead, and say why.
        File.WriteAllText(Path.Combine(dir.PathName, "level1.plan"), plan.Format());
        if (!File.Exists(Path.Combine(dir.PathName, "level1.json"))) File.Copy(Path.Combine(Repo.Scenes, "level1.json"), Path.Combine(dir.PathName, "level1.json"));
        var computer = Trial.Computer(1, library, Trial.Plans(dir.PathName));
        Assert.False(computer.FromPlan);
        Assert.StartsWith("the live computer player: the plan level1.plan no longer wins", computer.Source, StringComparison.Ordinal);
        Assert.True(computer.Run.Won);
    }

    [Fact]
    public void APlanFollowedPlaysItsRunAgain()
    {
        var library = Trial.Library(Repo.Scenes);
        var live = Trial.Play(2, new Autoplayer(), Trial.ComputerSeed, library);
        var plan = new LevelPlan(2, Trial.ComputerSeed, live.LevelInputs);

        var player = new Autoplayer(scene => scene == "Level 2" ? plan : null);
        var followed = Trial.Play(2, player, seed: 3, library);

        Assert.True(followed.Won);
        Assert.Null(player.HandedOver);
        Assert.Equal(plan.Events, followed.LevelInputs);
        Assert.Equal((live.Score, live.EndFrame, live.LevelStart), (followed.Score, followed.EndFrame, followed.LevelStart));
    }

    [Fact]
    public void ALevelReachedWithNextOrFromAFileIsPlayedLive()
    {
        var live = Trial.Play(1, new Autoplayer(), Trial.ComputerSeed, Trial.Library(Repo.Scenes));
        var plan = new LevelPlan(1, 1, [.. live.LevelInputs.Take(4)]);
        var player = new Autoplayer(scene => scene is "Level 1" or "Level 2" ? plan : null);
        var run = LevelRun.Start(1, player);
        while (run.Game.ActiveSceneName != "Level 1") run.Step();
        run.Step();
        Assert.NotNull(player.Following);
        var outcome = run.RunToResult();
        Assert.True(outcome.Won, outcome.Line());
        Assert.NotNull(player.HandedOver);

        Assert.True(run.Game.Find("VictoryCanvas/Next")!.GetComponent<Button>()!.Click());
        for (int i = 0; i < 10 && run.Game.ActiveSceneName != "Level 2"; i++) run.Step();
        run.Step();
        Assert.Equal("Level 2", run.Game.ActiveSceneName);
        Assert.Null(player.Following);

        var file = new Autoplayer(_ => plan);
        var fromFile = LevelRun.StartFile(Path.Combine(Repo.Scenes, "level1.json"), file);
        fromFile.Step();
        fromFile.Step();
        Assert.Null(file.Following);
    }
}
