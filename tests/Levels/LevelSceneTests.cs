/*
 * Loads the built-in scenes in a TestGame and runs a few frames of each, so a scene or start-up
 * step that breaks shows up without a level being played.
 */
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Levels;

public sealed class LevelSceneTests
{
    /// <summary>
    /// Taken from the game's own build list, so a scene added there gets its test case without a
    /// change here.
    /// </summary>
    public static TheoryData<string> BuiltInScenes => [.. GameContent.CreateLibrary().BuildList];

    [Theory]
    [MemberData(nameof(BuiltInScenes))]
    public void EverySceneOfTheBuildListLoadsWithoutAFault(string scene)
    {
        var t = TestGame.FromBuiltIn(scene);
        t.RunFrames(3);

        // Faults are found by this wording in the log, so it must stay in step with the logged
        // message.
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains(" failed in ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStartUpSceneComesFirstAndOpensTheStoredLevel()
    {
        var lib = GameContent.CreateLibrary();
        Assert.Equal("Startup", lib.BuildList[0]);

        var t = TestGame.FromBuiltIn("Startup");
        t.RunFrames(3);

        Assert.Equal("Level 1", t.Game.ActiveSceneName);
        Assert.Equal("LEVEL 1", t.Get<Swingcup.Engine.TextLabel>("GameCanvas/LevelLabel").Text);
        Assert.NotNull(KeepVariables.instance);
        Assert.True(KeepVariables.instance!.SceneObject.GetComponent<Swingcup.Engine.AudioSource>()!.IsPlaying);
    }
}
