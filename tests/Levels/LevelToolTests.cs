using System.Text.Json.Nodes;
using Swingcup.Engine;
using Swingcup.Game.Play;
using Swingcup.LevelTools;
using Xunit;

namespace Swingcup.Tests.Levels;

/// <summary>The level tools: the scenes come from the layouts, a bad layout is named, human timing keeps its limits.</summary>
public sealed class LevelToolTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    public static TheoryData<int> Levels => [.. Repo.LayoutLevels()];

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachBuiltInLevelIsWhatItsLayoutGives(int level)
    {
        var built = JsonNode.Parse(Commands.SceneText(SceneBuilder.Level(Layout.Load(Repo.LayoutFile(level)))));
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Scenes, $"level{level}.json")));

        // Edit the layout and run the generator, rather than editing the scene file.
        Assert.Null(SceneComparer.FirstDifference(file, built));
    }

    public static TheoryData<string, string, string> BrokenLayouts => new()
    {
        // which entry of a good layout is changed, to what, and what the message must say
        { "bals", "4", "bals" },
        { "balls", "\"four\"", "$.balls" },
        { "hand", "[0]", "\"hand\" is [x, y]" },
        { "tiles", "[]", "\"tiles\"" },
        { "walls", "[[0, 10, 3, 6]]", "\"walls\" needs at least two walls" },
    };

    [Theory]
    [MemberData(nameof(BrokenLayouts))]
    public void AMistakeInALayoutIsNamedInOneLine(string entry, string value, string named)
    {
        var tree = Layout.ReadTree(Repo.LayoutFile(1));
        tree[entry] = JsonNode.Parse(value);
        var path = Path.Combine(dir.PathName, "level1.json");
        File.WriteAllText(path, Layout.Format(tree));

        var e = Assert.Throws<LayoutException>(() => Layout.Load(path));

        Assert.StartsWith(path, e.Message, StringComparison.Ordinal);
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("4:+12", 16, 3, 12)]
    [InlineData("16:-5", 16, 15, -5)]
    [InlineData("4", 16, -1, 0)]
    [InlineData("0:3", 16, -1, 0)]
    [InlineData("17:3", 16, -1, 0)]
    [InlineData("a:3", 16, -1, 0)]
    public void WatchShiftsTheEdgeItIsToldOrSaysWhatIsWrong(string shift, int edges, int edge, int by)
    {
        if (edge < 0)
        {
            var e = Assert.Throws<UsageException>(() => Watch.Shift(shift, edges));
            Assert.StartsWith("--shift", e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', e.Message);
            return;
        }
        Assert.Equal((edge, by), Watch.Shift(shift, edges));
    }

    [Fact]
    public void ACentringPassStopsWhenItsPlanIsNotFollowedToAWin()
    {
        // Let go a few frames after the first grip and the rig drops to the ground: the game's
        // player hands over to its live run, which wins, but that run is not the plan the pass
        // was asked to move, so the pass must not answer with it.
        var library = Trial.Library(Repo.Scenes);
        var losing = new LevelPlan(1, Trial.ComputerSeed, [new(18, true), new(30, false)]);

        var answer = Center.Pass(1, library, scene => scene == "Level 1" ? losing : null);

        Assert.False(answer.Won);
        Assert.Contains("no longer wins", answer.Source, StringComparison.Ordinal);
        Assert.Empty(answer.Frames);
    }

    [Fact]
    public void ALayoutWrittenAndReadBackIsTheSameLevel()
    {
        var tree = Layout.ReadTree(Repo.LayoutFile(5));
        var path = Path.Combine(dir.PathName, "level5.json");
        File.WriteAllText(path, Layout.Format(tree));

        var again = JsonNode.Parse(Commands.SceneText(SceneBuilder.Level(Layout.Load(path))));

        Assert.Null(SceneComparer.FirstDifference(JsonNode.Parse(Commands.SceneText(SceneBuilder.Level(Layout.Load(Repo.LayoutFile(5))))), again));
    }

    [Fact]
    public void JitteredTimingKeepsWhatAPersonCanManage()
    {
        // A release and a press a frame apart, and a press of one frame: as quick as a computer.
        InputEvent[] events = [new(20, true), new(21, false), new(22, true), new(100, false), new(101, true), new(102, false)];

        for (int seed = 0; seed < 50; seed++)
        {
            var moved = TimingJitter.Apply(events, new Random(seed));

            Assert.Equal(events.Select(e => e.Down), moved.Select(e => e.Down));
            for (int i = 1; i < moved.Count; i++)
            {
                long gap = moved[i].Frame - moved[i - 1].Frame;
                Assert.True(gap >= (moved[i].Down ? TimingJitter.MinGap : TimingJitter.MinPress), $"seed {seed}: {moved[i - 1]} then {moved[i]}");
            }
            Assert.InRange(moved[0].Frame, 20 - TimingJitter.Shift, 20 + TimingJitter.Shift);
        }
    }

    [Fact]
    public void AHumanLikePlayerPressesNoFasterThanAPerson()
    {
        var run = LevelRun.Start(2, new HumanLikePlayer(seed: 3), seed: 3);
        run.RunToResult();

        var inputs = run.Inputs;
        Assert.True(inputs.Count >= 4, "the player hardly played");
        Assert.True(inputs[0].Down && inputs[0].Frame >= Autoplayer.SettleFrames, $"first press at {inputs[0]}");
        for (int i = 1; i < inputs.Count; i++)
        {
            Assert.NotEqual(inputs[i - 1].Down, inputs[i].Down);
            long gap = inputs[i].Frame - inputs[i - 1].Frame;
            // A tap lasts at least 80 ms (5 frames); a press comes no sooner than 5 frames after a release.
            Assert.True(gap >= 5, $"{inputs[i - 1]} then {inputs[i]}");
        }
    }
}
