/*
 * Checks how the stored level number picks the scene, moves on at a result and outlives scene
 * loads, and how the keeper's music fades. The tests launch through the start-up scene, whose
 * keeper takes the number from the store, then raise a static result flag or touch a tile and run
 * frames for the flow to act. KeepVariables.level is the level being played, while the stored
 * number is the one the next launch reads.
 */
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Flow;

public sealed class LevelProgressTests
{
    // Stored level → level scene opened at launch; the level number itself is kept as stored.
    public static TheoryData<int?, string, int> StoredLevels => new()
    {
        { null, "Level 1", 1 },
        { 1, "Level 1", 1 },
        { 2, "Level 2", 2 },
        { 3, "Level 3", 3 },
        { 4, "Level 4", 4 },
        { 5, "Level 5", 5 },
        { 6, "Level 1", 6 },
        { 7, "Level 2", 7 },
        { 8, "Level 3", 8 },
        { 9, "Level 4", 9 },
        { 10, "Level 5", 10 },
        { 11, "Level 1", 11 },
        // A damaged or hand-edited save below 1 names no scene; such a player starts at 1.
        { 0, "Level 1", 1 },
        { -3, "Level 1", 1 },
    };

    /// <summary>
    /// The five scenes repeat, so the slot is (level - 1) % 5 + 1: level 7 gives 6 % 5 + 1 = 2, and
    /// its label still reads LEVEL 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void LaunchOpensTheSceneSlotOfTheStoredLevel(int? stored, string scene, int level)
    {
        var t = FlowScenes.Launch(stored);
        Assert.Equal(scene, t.Game.ActiveSceneName);
        Assert.Equal(level, KeepVariables.level);
        Assert.Equal("LEVEL " + level, t.Get<TextLabel>("GameCanvas/LevelLabel").Text);
    }

    [Fact]
    public void AStoredLevelThatIsNoNumberCountsAsAnEmptyStore()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.PathName, PreferenceStore.FileName), """{ "level": "three" }""");
        // No stored level is passed, as Create would otherwise put a number over the text just
        // written.
        var t = FlowScenes.Launch(dataDir: dir.PathName);
        Assert.Equal("Level 1", t.Game.ActiveSceneName);
        Assert.Equal(1, KeepVariables.level);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AResultOnLevel3StoresLevel4AndKeepsTheLevelNumber(bool won)
    {
        using var dir = new TempDir();
        var t = FlowScenes.Launch(3, dir.PathName);
        if (won) SceneManagement.toogleVictoryCanvas = true;
        else SceneManagement.toogleGameOverCanvas = true;
        t.RunFrames(3);
        Assert.Equal(3, KeepVariables.level);
        Assert.Equal(4, t.Game.Prefs.GetInt("level"));
        // What was written is what the next launch reads.
        Assert.Equal(4, new PreferenceStore(dir.PathName, new GameLog()).GetInt("level"));
    }

    [Fact]
    public void TheHighestStorableLevelIsPlayedAndKeptRatherThanWrappingRound()
    {
        // One more than int.MaxValue would wrap to a negative number, which opens Level 1. The
        // slot here is 2147483646 % 5 + 1 = 2.
        var t = FlowScenes.Launch(int.MaxValue);
        Assert.Equal("Level 2", t.Game.ActiveSceneName);
        t.Touch("Tile3", "Head");
        t.RunFrames(3);
        Assert.Equal(int.MaxValue, t.Game.Prefs.GetInt("level"));
        t.Click("VictoryCanvas/Next");
        t.RunFrames(2);
        Assert.Equal("Level 2", t.Game.ActiveSceneName);
        Assert.Equal(int.MaxValue, KeepVariables.level);
    }

    [Fact]
    public void TheKeeperSurvivesSceneLoadsAndASecondOneOnlyReloadsTheLevel()
    {
        var t = FlowScenes.Launch(3);
        var keeper = KeepVariables.instance;
        Assert.NotNull(keeper);
        SceneManagement.toogleGameOverCanvas = true;
        t.RunFrames(3);

        // The start-up scene once more: its keeper reads the stored 4, gives way to the first
        // keeper, and still opens level 4's scene.
        t.Game.LoadScene("Startup");
        t.RunFrames(2);
        Assert.Equal("Level 4", t.Game.ActiveSceneName);
        Assert.Equal(4, KeepVariables.level);
        Assert.Same(keeper, KeepVariables.instance);
        Assert.Single(t.Game.FindAll<KeepVariables>());
    }

    [Fact]
    public void MusicPlaysAtTheLevelVolumeAndFadesByRealTimeAtAResult()
    {
        var t = FlowScenes.Launch(2);
        var music = t.Get<AudioSource>("Keeper");
        Assert.Equal(FlowScenes.MusicVolume, music.Volume, 4);

        // At half speed the two clocks part: 30 frames lower the volume by 0.2 at 0.4 per real
        // second, where game time would give only 0.1.
        t.Game.Time.TimeScale = 0.5f;
        SceneManagement.toogleVictoryCanvas = true;
        t.RunFrames(30); // half a second of real time, a quarter of game time
        Assert.Equal(FlowScenes.MusicVolume - 0.2f, music.Volume, 3);

        // The remaining 0.4 is gone after one more second, so the rest of the two seconds shows
        // that the volume stops at exactly 0.
        t.RunFrames(120);
        Assert.Equal(0f, music.Volume);
    }
}
