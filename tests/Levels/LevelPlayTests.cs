/*
 * Plays whole levels through LevelRun, which steps the game while a player object decides when the
 * button goes down and up, and checks the outcome that RunToResult returns. The tests then look
 * into the game itself: scene name, labels, stored preferences and the static state of
 * HandSwingChange, SceneManagement, LinkList and KeepVariables. Tests that go on past the result
 * step by hand, click a canvas button and step again before they check the next scene.
 */
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Levels;

/// <summary>The five levels played through the button, from a fresh app start, as a player would.</summary>
public sealed class LevelPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void AutoplayWinsTheLevelFromAFreshStart(int level)
    {
        var run = LevelRun.Start(level, new Autoplayer());

        var outcome = run.RunToResult();

        Assert.True(outcome.Won, outcome.Line());
        Assert.True(outcome.Score > 0, outcome.Line());
        Assert.Equal("Level " + level, run.Game.ActiveSceneName);
        // The result the run saw is the one the level showed and stored.
        Assert.Equal(outcome.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Game.Find("VictoryCanvas/Score")!.GetComponent<TextLabel>()!.Text);
        // The stored value is one past the level just won: level 1 stores 2, and level 5 stores 6.
        Assert.Equal(level + 1, run.Game.Prefs.GetInt(KeepVariables.LevelKey, 0));
    }

    [Fact]
    public void ARecordedRunPlayedBackEndsTheSameWay()
    {
        var first = LevelRun.Start(2, new Autoplayer(), seed: 77);
        var original = first.RunToResult();
        var text = first.Recording().Format();

        var again = LevelRun.FromReplay(Replay.Parse(text, "level2.replay"));
        var replayed = again.RunToResult();

        Assert.Equal(77, Replay.Parse(text, "level2.replay").Seed);
        Assert.Equal(original, replayed);
        // Two different runs could share an outcome, so the inputs have to match edge by edge as
        // well.
        Assert.Equal(first.Inputs, again.Inputs);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void LettingGoAtTheStartDropsTheRigIntoTheGroundAndRetryReplaysTheLevel(int level)
    {
        var run = LevelRun.Start(level, new ReplayPlayer([new InputEvent(20, true), new InputEvent(21, false)]));

        var outcome = run.RunToResult();

        Assert.True(outcome.Finished);
        Assert.False(outcome.Won);
        Assert.True(SceneManagement.toogleGameOverCanvas);
        Assert.Equal(HandSwingChange.PlayerState.FallGround, HandSwingChange.instance!.state);
        // The flag is checked as soon as the result is in; the canvas gets 30 more frames to
        // appear.
        Step(run, 30);
        Assert.True(run.Game.Find("GameOverCanvas")!.ActiveSelf);

        Click(run, "GameOverCanvas/Retry");
        Step(run, 3);

        Assert.Equal("Level " + level, run.Game.ActiveSceneName);
        Assert.Equal("LEVEL " + level, run.Game.Find("GameCanvas/LevelLabel")!.GetComponent<TextLabel>()!.Text);
        // The flag, the player instance and the list are static and outlive a scene, so the retry
        // has to bring them back to their starting values.
        Assert.False(SceneManagement.toogleGameOverCanvas);
        Assert.False(run.Game.Find("GameOverCanvas")!.ActiveSelf);
        Assert.Equal(HandSwingChange.PlayerState.Start, HandSwingChange.instance!.state);
        Assert.NotEmpty(LinkList.linkStaticList1);
    }

    [Fact]
    public void WinningLevelFiveMovesOnToLevelOneLabelledSix()
    {
        var run = LevelRun.Start(5, new Autoplayer());
        Assert.True(run.RunToResult().Won);
        Step(run, 5);
        Assert.True(run.Game.Find("VictoryCanvas")!.ActiveSelf);

        Click(run, "VictoryCanvas/Next");
        Step(run, 3);

        Assert.Equal("Level 1", run.Game.ActiveSceneName);
        // Scenes wrap round after the fifth while the level number counts on, so 6 is played in
        // the scene of level 1.
        Assert.Equal("LEVEL 6", run.Game.Find("GameCanvas/LevelLabel")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(6, KeepVariables.level);
    }

    [Fact]
    public void AutoplayStandsBackWhenABladeTakesTheRigApart()
    {
        var run = LevelRun.Start(2, new Autoplayer());
        while (HandSwingChange.instance?.state != HandSwingChange.PlayerState.Hand1) run.Step();
        // What a blade does to the holding arm at its part 1.
        HandSpawn.receivedPartNumber1 = 1;
        // The part number is set before the state, so it is in place when the next step sees the
        // decrease.
        HandSwingChange.instance.state = HandSwingChange.PlayerState.Hand1Decrease;

        var outcome = run.RunToResult();

        Assert.True(HandSwingChange.fallFromPlungerHand1 || HandSwingChange.fallFromPlungerHand2);
        Assert.Empty(LinkList.linkStaticList1);
        Assert.True(outcome.Finished && !outcome.Won, outcome.Line());
    }

    private static void Step(LevelRun run, int frames)
    {
        for (int i = 0; i < frames; i++) run.Step();
    }

    /// <summary>
    /// The result of the click is asserted, so a button without a handler fails here and not in a
    /// later check.
    /// </summary>
    private static void Click(LevelRun run, string path) =>
        Assert.True(run.Game.Find(path)!.GetComponent<Button>()!.Click(), $"{path} is bound to nothing");
}
