using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Levels;

/// <summary>
/// The computer player wins each level however it is reached: with Next from the level before
/// (level 1 after level 5), and with Retry after a loss. It is one player throughout, as a
/// person would be, carried from one scene to the next.
/// </summary>
public sealed class LevelEntryTests(ITestOutputHelper output)
{
    /// <summary>Game time a level may take (60 s).</summary>
    private const int FramesPerLevel = 60 * 60;

    // Level 5 after level 4 once circled for ever at its last wall, on several seeds.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(5, 2)]
    [InlineData(5, 3)]
    [InlineData(5, 4)]
    [InlineData(5, 7)]
    public void AutoplayWinsTheLevelReachedWithNextFromTheLevelBefore(int level, int seed)
    {
        int before = level == 1 ? 5 : level - 1;
        var player = new EntryPlayer();
        var run = LevelRun.Start(before, player, seed);
        Assert.True(PlayToResult(run), $"level {before} was not won on the way");

        Click(run, "VictoryCanvas/Next");
        StepUntilScene(run, "Level " + level);
        bool won = PlayToResult(run);

        output.WriteLine($"level {level} after level {before}: {(won ? "won" : "not won")} at game time {run.Game.Time.GameSeconds:0.00}");
        Assert.True(won, $"level {level} reached with Next was not won");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void AutoplayWinsTheLevelOnARetryAfterALoss(int level)
    {
        var player = new EntryPlayer { LetGoAtOnce = true };
        var run = LevelRun.Start(level, player);
        Assert.False(PlayToResult(run), "letting go at once did not lose");

        player.LetGoAtOnce = false;
        Click(run, "GameOverCanvas/Retry");
        for (int i = 0; i < 3; i++) run.Step();
        Assert.Equal("Level " + level, run.Game.ActiveSceneName);
        bool won = PlayToResult(run);

        output.WriteLine($"level {level} on a retry: {(won ? "won" : "not won")}");
        Assert.True(won, $"level {level} was not won on a retry");
    }

    /// <summary>Plays until the level shows a result (true won), then lets the screen stay up a moment.</summary>
    private static bool PlayToResult(LevelRun run)
    {
        for (int i = 0; i < FramesPerLevel && !SceneManagement.toogleVictoryCanvas && !SceneManagement.toogleGameOverCanvas; i++) run.Step();
        bool won = SceneManagement.toogleVictoryCanvas;
        Assert.True(won || SceneManagement.toogleGameOverCanvas, $"{run.Game.ActiveSceneName}: no result in {FramesPerLevel / 60} s");
        for (int i = 0; i < 30; i++) run.Step();
        return won;
    }

    private static void StepUntilScene(LevelRun run, string scene)
    {
        for (int i = 0; i < 10 && run.Game.ActiveSceneName != scene; i++) run.Step();
        Assert.Equal(scene, run.Game.ActiveSceneName);
    }

    private static void Click(LevelRun run, string path) =>
        Assert.True(run.Game.Find(path)!.GetComponent<Button>()!.Click(), $"{path} is bound to nothing");

    /// <summary>The computer at the button, or, while told to, a player who lets go at the first chance.</summary>
    private sealed class EntryPlayer : IButtonPlayer
    {
        private readonly Autoplayer autoplayer = Autoplayer.WithBuiltInPlans();
        private long pressedAt = -1;

        public bool LetGoAtOnce { get; set; }

        public (bool Down, bool Up) Decide(Swingcup.Engine.Game game, long frame)
        {
            if (!LetGoAtOnce) return autoplayer.Decide(game, frame);
            if (HandSwingChange.instance?.state != HandSwingChange.PlayerState.Start || HandSpawn.turnOffTrigger) return (false, pressedAt >= 0 && frame == pressedAt + 1);
            if (pressedAt < 0 && LinkList.linkStaticList1.Count > 0)
            {
                pressedAt = frame;
                return (true, false);
            }
            return (false, false);
        }
    }
}
