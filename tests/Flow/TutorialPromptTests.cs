/*
 * Checks when the two swing prompts are shown and when they stay hidden. No rig runs here, so
 * Press and Lift set the static flags that swing control would set, and the level flow turns them
 * into visible labels over the next frames. Frames must therefore run between a press or lift and
 * a look at Shown.
 */
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Flow;

public sealed class TutorialPromptTests
{
    // Swing control's part of the prompts: the first press of the level turns prompt 1 into
    // prompt 2, and lifting that press clears prompt 2.
    private static void Press() => (SceneManagement.toogleUITutorial1, SceneManagement.toogleUITutorial2) = (false, true);

    private static void Lift() => SceneManagement.toogleUITutorial2 = false;

    private static (bool First, bool Second) Shown(TestGame t) =>
        (t.Find("GameCanvas/Tutorial1").ActiveSelf, t.Find("GameCanvas/Tutorial2").ActiveSelf);

    [Fact]
    public void TheFirstLevelOfASessionTeachesThePressAndTheRelease()
    {
        var t = FlowScenes.Launch(1);
        t.RunFrames(3);
        Assert.Equal((true, false), Shown(t));
        Press();
        t.RunFrames(3);
        Assert.Equal((false, true), Shown(t));
        Lift();
        t.RunFrames(3);
        Assert.Equal((false, false), Shown(t));
    }

    [Fact]
    public void AfterTheFirstResultThePromptsStayAwayEvenOnLevel1()
    {
        var t = FlowScenes.Launch(1);
        t.Touch("Flow", "Head");
        t.RunFrames(40);
        Assert.Equal((false, false), Shown(t));

        t.Click("GameOverCanvas/Retry");
        t.RunFrames(3);
        // The flag for prompt 1 is up again after the reload, yet the label stays hidden: the flag
        // alone does not show a prompt once a result has been reached.
        Assert.True(SceneManagement.toogleUITutorial1);
        Assert.Equal((false, false), Shown(t));
        Press();
        t.RunFrames(3);
        Assert.Equal((false, false), Shown(t));
    }

    [Fact]
    public void LaterLevelsShowNoPrompts()
    {
        var t = FlowScenes.Launch(2);
        t.RunFrames(3);
        Assert.Equal((false, false), Shown(t));
        Press();
        t.RunFrames(3);
        Assert.Equal((false, false), Shown(t));
    }

    [Fact]
    public void ALevelWithoutPromptsRunsItsResultAsUsual()
    {
        // Only the two references are taken out of the scene text. The label objects stay, but the
        // flow's fields are null and it has to run without them.
        var t = TestGame.FromJson(FlowScenes.Level(1, withPrompts: false), builtIn: false);
        t.RunFrames(2);
        Assert.Null(t.Flow().tutorialText1);
        t.Touch("Tile3", "Head");
        t.RunFrames(5);
        Assert.True(t.Find("VictoryCanvas").ActiveSelf);
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
