using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Robustness;

/// <summary>
/// The save holds the player's progress through the built-in levels and nothing else: watching
/// a replay or playing a level from a file, whatever its result, leaves it as it was, while the
/// built-in levels played through the real input path (here by the computer) move it on.
/// </summary>
public sealed class ProgressRuleTests : IDisposable
{
    private const string SavedLevel41 = "{\"level\": 41, \"muted\": 1}";

    private readonly TempDir dir = new();

    private string DataDir => Path.Combine(dir.PathName, "data");

    private string Prefs => Path.Combine(DataDir, PreferenceStore.FileName);

    public static TheoryData<string> RunsThatAreNotProgress =>
    [
        "a replay of a built-in level",
        "a replay of a level from a file",
        "a level from a file",
        "a level from a file with --level",
        "a replay with --reset-progress",
    ];

    // Given a save at level 41 and a run that ends in a result, expected: the save byte for byte as it was.
    [Theory]
    [MemberData(nameof(RunsThatAreNotProgress))]
    public void ARunThatIsNotThePlayersOwnLeavesTheSaveAlone(string what)
    {
        var level = Path.Combine(dir.PathName, "my level.json");
        File.WriteAllText(level, LevelFileCorpusTests.LevelText().Replace("\"Level 1\"", "\"My Level\"", StringComparison.Ordinal));
        var replay = Path.Combine(dir.PathName, "run.replay");
        var scratch = Path.Combine(dir.PathName, "scratch");
        string[] args = what switch
        {
            "a replay of a built-in level" or "a replay with --reset-progress" => ["--replay", Recorded(replay, scratch, "--level", "41")],
            "a replay of a level from a file" => ["--replay", Recorded(replay, scratch, "--scene", level)],
            "a level from a file" => ["--scene", level, "--autoplay"],
            _ => ["--scene", level, "--autoplay", "--level", "9"],
        };
        if (what.Contains("--reset-progress", StringComparison.Ordinal)) args = [.. args, "--reset-progress"];
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Prefs, SavedLevel41);

        var run = AppRun.Start([.. args, "--headless", "--data-dir", DataDir]);

        Assert.True(run.Code == 0, $"{what}: {run.Out} {run.Err}");
        Assert.Contains(": won score", run.Out, StringComparison.Ordinal);
        Assert.Equal(SavedLevel41, File.ReadAllText(Prefs));
    }

    // The same save, and the computer plays built-in level 41 to a win: the next launch starts at 42.
    [Fact]
    public void PlayOfTheBuiltInLevelsMovesTheSaveOn()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Prefs, SavedLevel41);

        var run = AppRun.Start("--autoplay", "--headless", "--data-dir", DataDir);

        Assert.Equal(0, run.Code);
        Assert.StartsWith("level 41: won", run.Out, StringComparison.Ordinal);
        var store = new PreferenceStore(DataDir, new GameLog());
        Assert.Equal(42, store.GetInt(KeepVariables.LevelKey, 1));
        Assert.Equal(1, store.GetInt("muted", 0));
    }

    /// <summary>Records a won computer run with the given flags into path (in its own data folder).</summary>
    private static string Recorded(string path, string dataDir, params string[] flags)
    {
        var run = AppRun.Start([.. flags, "--autoplay", "--headless", "--record", path, "--data-dir", dataDir]);
        Assert.True(run.Code == 0, $"recording: {run.Out} {run.Err}");
        return path;
    }

    public void Dispose() => dir.Dispose();
}
