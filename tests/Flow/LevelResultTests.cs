/*
 * Checks what a win or a loss does to the screens, cameras, sounds, score, events and reports, and
 * how retry and next level go on from there. Most tests launch a level, fill the static arm lists
 * by hand because these scenes have no rig, and send a trigger contact straight to a tile or the
 * ground zone. The contact sets static flags, and the level flow acts on them in the frames that
 * follow, so frames must run before the outcome is read. A win scores the parts of both arms times
 * the tile's multiplier, a loss the parts alone.
 */
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Flow;

public sealed class LevelResultTests
{
    /// <summary>
    /// Assert.Single both finds the report and fails on none or on two, so a call to this also
    /// checks that the result was reported once.
    /// </summary>
    private static RecordingAnalytics.Report Finished(TestGame t) =>
        Assert.Single(t.Analytics.Reports, r => r.Kind == "finished");

    [Fact]
    public void ALevelStartShowsItsLabelAndReportsTheStartOnce()
    {
        var t = FlowScenes.Launch(7);
        // The extra frames would bring out a start that is reported or logged again on a later
        // frame.
        t.RunFrames(10);
        Assert.True(t.Find("GameCanvas/LevelLabel").ActiveSelf);
        Assert.Equal("LEVEL 7", t.Get<TextLabel>("GameCanvas/LevelLabel").Text);
        // The whole list is compared, so a finished report at the start would fail here too.
        Assert.Equal([new RecordingAnalytics.Report("started", "7")], t.Analytics.Reports);
        Assert.Single(t.Log.Lines, "Start Level Log 7");
        Assert.False(t.Find("Confetti").ActiveSelf);
        Assert.Equal(10, t.Get<VirtualCamera>("PlayCamera").Priority);
        Assert.Equal(1, t.Get<VirtualCamera>("ResultCamera").Priority);
        Assert.Same(t.Get<VirtualCamera>("PlayCamera"), VirtualCamera.Live(t.Game));
    }

    [Fact]
    public void VictoryOnATripleTileScoresPartsTimesThreeAndReportsOnce()
    {
        var t = FlowScenes.Launch(3);
        Assert.Equal("x 3", t.Get<TextLabel3D>("Tile3/Label").Text);
        // 6 + 5 = 11 parts, and the x3 tile makes 11 * 3 = 33.
        FlowScenes.SetArms(6, 5);
        t.Touch("Tile3", "Head");
        // Read before a frame has run: the contact itself sets this flag, while the screen, sound
        // and report come with the frames after it.
        Assert.True(HandSpawn.turnOffTriggerWin);
        // Two seconds of frames leave room for a repeated sound or report to show up.
        t.RunFrames(120);

        Assert.Equal("33", t.Get<TextLabel>("VictoryCanvas/Score").Text);
        Assert.Equal("LEVEL 3\nCOMPLETED", t.Get<TextLabel>("VictoryCanvas/Title").Text);
        Assert.Equal(new RecordingAnalytics.Report("finished", "3", true, 33f, null), Finished(t));
        Assert.Single(t.Log.Lines, "log finish True");
        var sound = Assert.Single(t.Audio.Sounds);
        Assert.Equal("victory", sound.Clip);
        Assert.Equal(FlowScenes.ClipsVolume, sound.Volume, 4);

        Assert.True(t.Find("VictoryCanvas").ActiveSelf);
        Assert.False(t.Find("GameOverCanvas").ActiveSelf);
        Assert.True(t.Find("Confetti").ActiveSelf);
        Assert.False(t.Find("GameCanvas/FeverBar").ActiveSelf);
        Assert.False(t.Find("GameCanvas/LevelLabel").ActiveSelf);
        Assert.Same(t.Get<VirtualCamera>("ResultCamera"), VirtualCamera.Live(t.Game));
        Assert.False(KeepVariables.justOnce);
    }

    // The win is said once, as it is reported: the tile landed on, its label, the multiplier,
    // the parts and their product. A later touch of another tile moves the label's score, not the win.
    [Fact]
    public void AWinIsRaisedOnceWithItsTileAndTheReportedScore()
    {
        var t = FlowScenes.Launch(3);
        var events = new List<IPlayEvent>();
        // The handler is added after the launch and before the contact, so the list holds what was
        // delivered from the win onwards.
        t.Game.Events.Delivered += events.Add;
        FlowScenes.SetArms(6, 5);

        t.Touch("Tile3", "Head");
        t.RunFrames(5);
        t.Touch("Tile5", "Head");
        t.RunFrames(60);

        var won = Assert.Single(events.OfType<LevelWon>());
        Assert.Equal(new LevelWon(3, t.Find("Tile3"), t.Find("Tile3/Label"), 3, 11, 33), won);
        Assert.Equal(Finished(t).Score, won.Score);
        Assert.Empty(events.OfType<LevelLost>());
    }

    /// <summary>
    /// The label is worked out anew while the result stands: 11 parts on the x5 tile give 55, then
    /// 2 + 2 parts give 20. The report was sent at the first tile with 11 * 3 = 33 and is not sent
    /// again.
    /// </summary>
    [Fact]
    public void TheScoreLabelFollowsTheLastTileAndArmsButTheReportKeepsTheFirstScore()
    {
        var t = FlowScenes.Launch(3);
        FlowScenes.SetArms(6, 5);
        t.Touch("Tile3", "Head");
        t.RunFrames(5);
        t.Touch("Tile5", "Head");
        t.RunFrames(5);
        Assert.Equal("55", t.Get<TextLabel>("VictoryCanvas/Score").Text);
        FlowScenes.SetArms(2, 2);
        t.RunFrames(5);
        Assert.Equal("20", t.Get<TextLabel>("VictoryCanvas/Score").Text);
        Assert.Equal(33f, Finished(t).Score);
    }

    // Tags that end the level on a finish tile: the head and the parts of both arms.
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Arms1", true)]
    [InlineData("Arms2", true)]
    [InlineData("Untagged", false)]
    [InlineData("Building", false)]
    public void OnlyTheRigWinsOnATile(string tag, bool wins)
    {
        var t = FlowScenes.Launch(3);
        // The tag is changed on the loaded object, so the same collider serves for the cases and
        // only the tag decides the outcome.
        t.Find("Head").Tag = tag;
        t.Touch("Tile5", "Head"); // the unlabelled tile counts as well
        t.RunFrames(5);
        Assert.Equal(wins, SceneManagement.toogleVictoryCanvas);
        Assert.Equal(wins, HandSpawn.turnOffTriggerWin);
        // A contact that does not count must leave the multiplier at 0, its value after the
        // launch.
        Assert.Equal(wins ? 5 : 0, SceneManagement.receivedMultiplier);
        Assert.Equal(wins, t.Find("VictoryCanvas").ActiveSelf);
    }

    // Only the head loses the level in the ground zone; an arm hanging low does not.
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Arms1", false)]
    [InlineData("Untagged", false)]
    public void OnlyTheHeadLosesInTheGroundZone(string tag, bool loses)
    {
        var t = FlowScenes.Launch(3);
        t.Find("Head").Tag = tag;
        // The ground zone is the trigger collider on the Flow object itself, next to the level
        // flow.
        t.Touch("Flow", "Head");
        // The game-over screen waits 0.3 seconds, or 18 frames, after the first sound, so 40
        // frames are enough to see it or to be sure it stays away.
        t.RunFrames(40);
        Assert.Equal(loses, SceneManagement.toogleGameOverCanvas);
        Assert.Equal(loses, HandSpawn.turnOffTrigger);
        Assert.Equal(loses, t.Find("GameOverCanvas").ActiveSelf);
    }

    [Fact]
    public void ALossReportsThePlainPartCountAndShowsTheScreenAfterTheSecondSound()
    {
        var t = FlowScenes.Launch(3);
        FlowScenes.SetArms(6, 5);
        t.Touch("Flow", "Head");
        t.RunUntil(() => t.Audio.Sounds.Count > 0, 5, "the game-over sound");
        var first = Assert.Single(t.Audio.Sounds);
        Assert.Equal("gameOver", first.Clip);
        Assert.False(t.Find("GameOverCanvas").ActiveSelf);

        t.RunUntil(() => t.Audio.Sounds.Count > 1, 60, "the game-over screen sound");
        var second = t.Audio.Sounds[1];
        Assert.Equal("gameOverScreen", second.Clip);
        Assert.Equal(FlowScenes.ClipsVolume, second.Volume, 4);
        // The wait is 0.3 seconds and can end only on a frame, so it may run over by up to one
        // 60th of a second. The last term allows for rounding.
        Assert.InRange(second.GameSeconds - first.GameSeconds, 0.3, 0.3 + (1.0 / 60) + 1e-6);
        Assert.True(t.Find("GameOverCanvas").ActiveSelf);

        t.RunFrames(60);
        Assert.Equal(2, t.Audio.Sounds.Count);
        Assert.Equal(new RecordingAnalytics.Report("finished", "3", false, 11f, null), Finished(t));
        Assert.Single(t.Log.Lines, "log finish False");
        // The dash is the label's text in the scene file. It is still there because a loss does
        // not write the victory score.
        Assert.Equal("-", t.Get<TextLabel>("VictoryCanvas/Score").Text);
        Assert.False(t.Find("GameCanvas/LevelLabel").ActiveSelf);
        // The game over keeps the play camera.
        Assert.Same(t.Get<VirtualCamera>("PlayCamera"), VirtualCamera.Live(t.Game));
    }

    /// <summary>
    /// With both flags up neither result goes through: the stored level also stays at 3 instead of
    /// moving on to 4.
    /// </summary>
    [Fact]
    public void BothResultsAtOnceShowNothingAndReportNothing()
    {
        var t = FlowScenes.Launch(3);
        SceneManagement.toogleVictoryCanvas = true;
        SceneManagement.toogleGameOverCanvas = true;
        t.RunFrames(60);
        Assert.False(t.Find("VictoryCanvas").ActiveSelf);
        Assert.False(t.Find("GameOverCanvas").ActiveSelf);
        Assert.Empty(t.Audio.Sounds);
        Assert.DoesNotContain(t.Analytics.Reports, r => r.Kind == "finished");
        Assert.Equal(3, t.Game.Prefs.GetInt("level"));
    }

    [Fact]
    public void RetryAfterALossReplaysTheSameLevel()
    {
        // The loss already stores 4 as the next level, so retry must go by the level being played
        // to open level 3 again.
        var t = FlowScenes.Launch(3);
        t.Touch("Flow", "Head");
        t.RunFrames(40);
        t.Click("GameOverCanvas/Retry");
        t.RunFrames(2);
        Assert.Equal("Level 3", t.Game.ActiveSceneName);
        Assert.Equal(3, KeepVariables.level);
        Assert.Equal("LEVEL 3", t.Get<TextLabel>("GameCanvas/LevelLabel").Text);
        Assert.False(SceneManagement.toogleGameOverCanvas);
        Assert.False(t.Find("GameOverCanvas").ActiveSelf);
        Assert.Equal(["started 3", "finished 3", "started 3"], t.Analytics.Reports.Select(r => $"{r.Kind} {r.Level}"));

        // The replayed level reports its own result again.
        t.Touch("Flow", "Head");
        // A result is reported once per played level, not once per session, so the reload has to
        // make the flow ready to report again.
        t.RunFrames(5);
        Assert.Equal(2, t.Analytics.Reports.Count(r => r.Kind == "finished"));
    }

    [Fact]
    public void NextLevelAfterLevel5OpensTheFirstSceneAsLevel6()
    {
        // 5 + 1 = 6, and slot (6 - 1) % 5 + 1 = 1 opens the first scene while the number goes on
        // counting.
        var t = FlowScenes.Launch(5);
        t.Touch("Tile3", "Head");
        t.RunFrames(5);
        t.Click("VictoryCanvas/Next");
        t.RunFrames(2);
        Assert.Equal("Level 1", t.Game.ActiveSceneName);
        Assert.Equal(6, KeepVariables.level);
        Assert.Equal("LEVEL 6", t.Get<TextLabel>("GameCanvas/LevelLabel").Text);
        Assert.Equal(new RecordingAnalytics.Report("started", "6"), t.Analytics.Reports[^1]);
        Assert.False(t.Find("VictoryCanvas").ActiveSelf);
        Assert.Same(t.Get<VirtualCamera>("PlayCamera"), VirtualCamera.Live(t.Game));
    }

    [Fact]
    public void ALevelOpenedWithoutTheStartupSceneStillStoresItsProgressOnce()
    {
        // No keeper: the level number is the app's initial 1.
        var t = FlowScenes.Create();
        // Starting the level scene directly leaves out the keeper and its reading of the store.
        // The result must still store 1 + 1 = 2.
        t.Host.Start("Level 1");
        t.RunFrames(2);
        t.Touch("Flow", "Head");
        t.RunFrames(40);
        Assert.Equal(2, t.Game.Prefs.GetInt("level"));
        Assert.Single(t.Analytics.Reports, r => r.Kind == "finished");
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutScreensAResultStillSoundsScoresAndReports()
    {
        // A result left standing from before the level began is not cleared in this mode.
        var t = TestGame.FromJson(FlowScenes.Level(1, turnOffUI: true), builtIn: false, start: false);
        SceneManagement.toogleVictoryCanvas = true;
        SceneManagement.receivedMultiplier = 2;
        FlowScenes.SetArms(3, 4);
        // The scene was built without starting it, so that the flags and arms above are in place
        // when the level begins. The score is (3 + 4) * 2 = 14.
        t.Host.Start("Level 1");
        t.RunFrames(40);
        Assert.True(t.Flow().turnOffUI);
        Assert.False(t.Find("GameCanvas").ActiveSelf);
        Assert.False(t.Find("VictoryCanvas").ActiveSelf);
        // The label has no text in the scene file, and with the screens off nothing is written to
        // it.
        Assert.Equal("", t.Get<TextLabel>("GameCanvas/LevelLabel").Text);
        Assert.Equal("14", t.Get<TextLabel>("VictoryCanvas/Score").Text);
        Assert.Equal(["victory"], t.Audio.Sounds.Select(s => s.Clip));
        Assert.Equal(new RecordingAnalytics.Report("finished", "1", true, 14f, null), Finished(t));
        Assert.Same(t.Get<VirtualCamera>("ResultCamera"), VirtualCamera.Live(t.Game));
    }

    // A head let fall in the level: over the open floor it drops into the ground zone and the
    // level is lost; just above the x5 tile it lands there and the level is won.
    [Theory]
    [InlineData(-10f, 4f, false)]
    [InlineData(2f, -3f, true)]
    public void AFallingHeadEndsTheLevelWhereItLands(float x, float y, bool won)
    {
        var t = FlowScenes.Launch(3);
        FlowScenes.SetArms(2, 2);
        var head = t.Find("Head");
        // At x = -10 the head falls from above into the ground zone. At y = -3 it starts beneath
        // that zone, with the x5 tile at y = -5 below it, so it cannot lose on the way.
        head.Transform.Position = new System.Numerics.Vector3(x, y, 0);
        // The scene gives the head a collider only. Without a body it would hang where it was put.
        head.AddComponent<RigidBody>();
        t.RunUntil(() => SceneManagement.toogleVictoryCanvas || SceneManagement.toogleGameOverCanvas, 180, "a result");
        // The wait above ends as soon as a flag is up. These frames let the report go out and
        // would show a second, opposite result.
        t.RunFrames(30);
        Assert.Equal(won, SceneManagement.toogleVictoryCanvas);
        Assert.Equal(!won, SceneManagement.toogleGameOverCanvas);
        var report = Finished(t);
        // 2 + 2 = 4 parts: 4 * 5 = 20 for the win, the plain 4 for the loss.
        Assert.Equal((won, won ? 20f : 4f), (report.Completed, report.Score));
    }
}
