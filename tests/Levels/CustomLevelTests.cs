using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Levels;

/// <summary>A level of one's own, played from a file: the smallest one, as the README gives it.</summary>
public sealed class CustomLevelTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>The first JSON block of the README's section on custom levels, written to a file.</summary>
    private string ReadmeLevel()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Swingcup.sln"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no Swingcup.sln above the test folder");
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        int section = readme.IndexOf("## Custom levels", StringComparison.Ordinal);
        Assert.True(section >= 0, "the README has no section on custom levels");
        int start = readme.IndexOf("```json\n", section, StringComparison.Ordinal) + "```json\n".Length;
        int end = readme.IndexOf("```", start, StringComparison.Ordinal);
        var path = Path.Combine(dir.PathName, "my-level.json");
        File.WriteAllText(path, readme[start..end]);
        return path;
    }

    [Fact]
    public void TheReadmeLevelLoadsAndAutoplayWinsIt()
    {
        var run = LevelRun.StartFile(ReadmeLevel(), new Autoplayer());

        var outcome = run.RunToResult();

        Assert.True(outcome.Won, outcome.Line());
        Assert.Equal("My Level", run.Game.ActiveSceneName);
        Assert.Equal((LinkList.linkStaticList1.Count + LinkList2.linkStaticList2.Count) * 2, outcome.Score);
    }

    [Fact]
    public void ARecordedRunOfALevelFromAFilePlaysBackToTheSameEnd()
    {
        var path = ReadmeLevel();
        var first = LevelRun.StartFile(path, new Autoplayer(), seed: 9);
        var original = first.RunToResult();

        var replay = Replay.Parse(first.Recording(path).Format(), "my-level.replay");
        var again = LevelRun.FromReplay(replay).RunToResult();

        Assert.Equal(path, replay.Scene);
        Assert.Equal(original, again);
    }

    [Fact]
    public void RetryOnALevelFromAFileStartsThatLevelAgain()
    {
        var run = LevelRun.StartFile(ReadmeLevel(), new ReplayPlayer([new InputEvent(20, true), new InputEvent(21, false)]));
        Assert.False(run.RunToResult().Won);
        for (int i = 0; i < 30; i++) run.Step();

        Assert.True(run.Game.Find("Lost/Retry")!.GetComponent<Button>()!.Click());
        for (int i = 0; i < 3; i++) run.Step();

        Assert.Equal("My Level", run.Game.ActiveSceneName);
        Assert.Equal(2, run.Game.SceneLoadCount);
        Assert.False(SceneManagement.toogleGameOverCanvas);
        Assert.Equal(HandSwingChange.PlayerState.Start, HandSwingChange.instance!.state);
    }

    [Fact]
    public void AMistakeInALevelFileIsNamedInOneMessage()
    {
        var path = ReadmeLevel();
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"ballsInEachHand\"", "\"ballsInEveryHand\"", StringComparison.Ordinal));

        var e = Assert.Throws<SceneLoadException>(() => LevelRun.StartFile(path, null));

        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains("HandSpawn", e.Message, StringComparison.Ordinal);
        Assert.Contains("ballsInEveryHand", e.Message, StringComparison.Ordinal);
    }
}
