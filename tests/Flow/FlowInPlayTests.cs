using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Flow;

/// <summary>The level flow in the game's own start-up scene and first level, driven by the button.</summary>
public sealed class FlowInPlayTests
{
    private static (bool First, bool Second) Prompts(TestGame t) =>
        (t.Find("GameCanvas/Tutorial1").ActiveSelf, t.Find("GameCanvas/Tutorial2").ActiveSelf);

    [Fact]
    public void AFirstLaunchOpensLevel1AndItsPromptsFollowTheFirstPress()
    {
        var t = TestGame.FromBuiltIn("Startup");
        t.RunFrames(5);
        Assert.Equal("Level 1", t.Game.ActiveSceneName);
        Assert.Equal("LEVEL 1", t.Get<TextLabel>("GameCanvas/LevelLabel").Text);
        Assert.Equal(new RecordingAnalytics.Report("started", "1"), Assert.Single(t.Analytics.Reports));
        Assert.Equal((true, false), Prompts(t));

        t.Host.Press();
        t.RunFrames(10);
        Assert.Equal((false, true), Prompts(t));
        t.Host.Release();
        t.RunFrames(3);
        Assert.Equal((false, false), Prompts(t));
    }
}
