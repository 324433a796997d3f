using Swingcup.Desktop;
using Swingcup.Desktop.Scores;
using Swingcup.Engine;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// Best scores per level number: read from any save, set only by a person's win at the
/// built-in levels, kept across launches beside a level they never touch.
/// </summary>
public sealed class BestScoreTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private string PrefsPath => Path.Combine(dir.PathName, PreferenceStore.FileName);

    private PreferenceStore Store(GameLog? log = null) => new(dir.PathName, log ?? new GameLog());

    public static TheoryData<string, string?, int?, bool> Saves => new()
    {
        // What the save holds for level 3 (null: no file); expected best, and whether a log line says it is damaged.
        { "no file", null, null, false },
        { "no best for the level", "{\"level\": 3, \"best.2\": 50}", null, false },
        { "a best", "{\"level\": 3, \"best.3\": 40}", 40, false },
        { "a best of 0", "{\"best.3\": 0}", 0, false },
        { "a negative best", "{\"best.3\": -5}", null, true },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void TheBestOfALevelIsReadFromAnySave(string what, string? content, int? best, bool damaged)
    {
        if (content is not null) File.WriteAllText(PrefsPath, content);
        var log = new GameLog();
        var scores = new BestScores(Store(log), log, writable: true);

        Assert.True(best == scores.Best(3), what);
        Assert.True(best == scores.Best(3), what);
        Assert.Equal(damaged ? 1 : 0, log.Lines.Count(l => l.StartsWith("best scores:", StringComparison.Ordinal) && l.Contains("\"best.3\"", StringComparison.Ordinal)));
    }

    public static TheoryData<int?, int, bool, int?> Wins => new()
    {
        // The kept best (null: none), the score won, whether it is a new best, what is kept after.
        { null, 12, true, 12 },
        { 10, 12, true, 12 },
        { 12, 12, false, 12 },
        { 30, 12, false, 30 },
        { -4, 12, true, 12 },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void AWinIsKeptWhenItBeatsTheBest(int? before, int score, bool isNew, int? after)
    {
        File.WriteAllText(PrefsPath, before is int b ? $"{{\"level\": 5, \"best.4\": {b}}}" : "{\"level\": 5}");
        var scores = new BestScores(Store(), new GameLog(), writable: true);

        var result = scores.Record(4, score);

        Assert.Equal(isNew, result.IsNewBest);
        Assert.Equal(before >= 0 ? before : null, result.Previous);
        var relaunched = Store();
        Assert.Equal(after, new BestScores(relaunched, new GameLog(), writable: true).Best(4));
        Assert.Equal(5, relaunched.GetInt("level"));
    }

    // A run that keeps nothing still tells the kept best, and writes no byte.
    [Fact]
    public void ARunThatKeepsNothingWritesNothing()
    {
        File.WriteAllText(PrefsPath, "{\"best.4\": 10}");
        var result = new BestScores(Store(), new GameLog(), writable: false).Record(4, 99);
        Assert.Equal(new BestScore(4, 99, 10, false), result);
        Assert.Equal("{\"best.4\": 10}", File.ReadAllText(PrefsPath));
    }

    // Level numbers grow without end; the save does not: the lowest levels' bests go first.
    [Fact]
    public void ThePastTheMostKeptTheLowestLevelsAreForgotten()
    {
        var store = new PreferenceStore(null, new GameLog());
        store.SetInt("level", 2000);
        var scores = new BestScores(store, new GameLog(), writable: true);
        for (int level = 1; level <= BestScores.MaxKept + 3; level++) scores.Record(level, level);

        Assert.Equal(BestScores.MaxKept, store.Keys.Count(k => k.StartsWith(BestScores.KeyPrefix, StringComparison.Ordinal)));
        Assert.Null(scores.Best(3));
        Assert.Equal(4, scores.Best(4));
        Assert.Equal(2000, store.GetInt("level"));
    }

    [Theory]
    [InlineData("--level 3", true)]
    [InlineData("--level 3 --autoplay", false)]
    [InlineData("--replay run.replay", false)]
    [InlineData("--scene my-level.json", false)]
    public void OnlyAPersonAtTheBuiltInLevelsKeepsBests(string args, bool kept)
    {
        Assert.Equal(kept, BestScores.KeptFor(CommandLine.Parse(args.Split(' ')).Options!));
    }

    // A person wins level 1 (the computer player's presses, fed as the window feeds a person's):
    // the best is the score reported, the game stores the next level, and the next launch that
    // wins the same way finds it no new best.
    [Fact]
    public void APersonsWinIsKeptAcrossALaunch()
    {
        var (first, line) = PlayByHand("--level", "1");
        Assert.True(first is { IsNewBest: true, Previous: null }, line);
        Assert.Equal(first!.Value.Score, Store().GetInt(BestScores.KeyOf(1)));
        Assert.Equal(2, Store().GetInt("level"));

        var (second, _) = PlayByHand("--level", "1");
        Assert.Equal(new BestScore(1, first.Value.Score, first.Value.Score, false), second);
        Assert.Equal(2, Store().GetInt("level"));
    }

    // A kept best stays what it was after the computer player, a replay and a level from a
    // file have all won: not one of them is a person's score on a built-in level.
    [Fact]
    public void AutoplayReplaysAndCustomLevelsKeepNoBest()
    {
        File.WriteAllText(PrefsPath, "{\"level\": 1, \"best.1\": 1, \"best.3\": 1}");
        var replay = Path.Combine(dir.PathName, "won.replay");

        Assert.Equal(0, Headless("--autoplay", "--level", "1", "--record", replay));
        Assert.Equal(0, Headless("--replay", replay));
        var (custom, line) = PlayByHand("--scene", ReadmeLevel(), "--level", "3");
        Assert.Contains("won", line);
        Assert.Null(custom);

        var store = Store();
        Assert.Equal(1, store.GetInt(BestScores.KeyOf(1)));
        Assert.Equal(1, store.GetInt(BestScores.KeyOf(3)));
        Assert.Equal(2, store.Keys.Count(k => k.StartsWith(BestScores.KeyPrefix, StringComparison.Ordinal)));
    }

    private int Headless(params string[] args) =>
        HeadlessRunner.Run(CommandLine.Parse([.. args, "--headless", "--seed", "1", "--data-dir", dir.PathName]).Options!, TextWriter.Null);

    /// <summary>A run to its result with presses made as a person's would be, not by a flag.</summary>
    private (BestScore? Best, string Line) PlayByHand(params string[] args)
    {
        var o = CommandLine.Parse([.. args, "--headless", "--seed", "1", "--data-dir", dir.PathName]).Options!;
        using var session = GameSession.Create(o, new SilentAudio(), logToConsole: false);
        var host = new HeadlessHost(session.Game);
        var hands = new Autoplayer();
        session.Start();
        for (int i = 0; i < HeadlessRunner.DefaultFrameLimit && session.Results.First is null; i++)
        {
            var (down, up) = hands.Decide(session.Game, host.FrameNumber);
            if (down) host.Press();
            if (up) host.Release();
            host.Step();
        }
        return (session.Bests.Last, HeadlessRunner.ResultLine(session, host));
    }

    /// <summary>The smallest level of the README's section on custom levels, as a file.</summary>
    private string ReadmeLevel()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Swingcup.sln"))) root = Path.GetDirectoryName(root)!;
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        int start = readme.IndexOf("```json\n", readme.IndexOf("## Custom levels", StringComparison.Ordinal), StringComparison.Ordinal) + "```json\n".Length;
        var path = Path.Combine(dir.PathName, "my-level.json");
        File.WriteAllText(path, readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)]);
        return path;
    }
}
