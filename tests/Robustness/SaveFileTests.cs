using System.Text;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Robustness;

/// <summary>
/// A launch over a damaged or unusual save: the game always opens a real level, keeps the
/// damaged file aside and says so in one line.
/// </summary>
public sealed class SaveFileTests
{
    public static TheoryData<string, string?> Saves => new()
    {
        // What the save holds (null: no file at all).
        { "no file", null },
        { "empty", "" },
        { "truncated JSON", "{\"level\": 1" },
        { "binary garbage", "\u0001\u00ff\u0000garbage\u0013" },
        { "a number too large", "{\"level\": 123456789012345}" },
        { "wrong type", "{\"level\": [1]}" },
        { "a negative level", "{\"level\": -3}" },
        { "zero", "{\"level\": 0}" },
        { "top level not an object", "\"level\"" },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void ALaunchOverAnySaveOpensAPlayableLevel(string what, string? content)
    {
        using var dir = new TempDir();
        var prefsPath = Path.Combine(dir.PathName, PreferenceStore.FileName);
        if (content is not null) File.WriteAllText(prefsPath, content, Encoding.Latin1);
        var game = Launch(dir.PathName);

        Assert.Equal("Level 1", game.ActiveSceneName);
        Assert.Equal(1, KeepVariables.level);
        var lines = game.Log.Lines.Where(l => l.StartsWith("preferences:", StringComparison.Ordinal)).ToList();
        var damaged = Directory.GetFiles(dir.PathName, PreferenceStore.FileName + ".damaged-*");
        var levelLines = game.Log.Lines.Where(l => l.StartsWith("progress:", StringComparison.Ordinal)).ToList();
        if (what is "a negative level" or "zero")
        {
            // One value out of its range: its default applies and one line names it.
            Assert.Empty(lines);
            Assert.Empty(damaged);
            var line = Assert.Single(levelLines);
            Assert.Contains("starting at level 1", line, StringComparison.Ordinal);
        }
        else if (what is "no file")
        {
            Assert.Empty(lines);
            Assert.Empty(damaged);
            Assert.Empty(levelLines);
        }
        else
        {
            Assert.Single(lines);
            Assert.Single(damaged);
            Assert.Equal(Encoding.Latin1.GetBytes(content!), File.ReadAllBytes(damaged[0]));
        }
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains(" failed in ", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingDataFolderIsCreatedByTheFirstSave()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.PathName, "a", "b");
        var game = Launch(folder);
        Assert.Equal("Level 1", game.ActiveSceneName);
        SceneManagement.toogleGameOverCanvas = true;
        HandSpawn.turnOffTrigger = true;
        new HeadlessHost(game).RunFrames(5);
        Assert.Equal(2, new PreferenceStore(folder, new GameLog()).GetInt(KeepVariables.LevelKey, 1));
    }

    // A save goes to a new file that is then moved over the old one, never into the old file
    // itself: whoever holds the old file open (a second launch reading it, a backup) still
    // reads it whole, and a write cut short never leaves half a save.
    [Fact]
    public void AReaderHoldingTheOldSaveStillReadsItWholeAfterASave()
    {
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.PathName, new GameLog());
        store.SetInt(KeepVariables.LevelKey, 3);
        var path = Path.Combine(dir.PathName, PreferenceStore.FileName);
        var old = File.ReadAllBytes(path);

        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        store.SetInt(KeepVariables.LevelKey, 987654321);
        store.SetInt("muted", 1);
        var seen = new MemoryStream();
        reader.CopyTo(seen);

        Assert.Equal(old, seen.ToArray());
        Assert.Equal(987654321, new PreferenceStore(dir.PathName, new GameLog()).GetInt(KeepVariables.LevelKey, 1));
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(dir.PathName).Select(Path.GetFileName));
    }

    // A replay or a level from a file never changes the save, a damaged one included: it plays
    // with the defaults and leaves the file where it is, for the player's own next launch.
    [Theory]
    [InlineData("--replay")]
    [InlineData("--scene")]
    public void ARunThatSavesNothingLeavesADamagedSaveAsItIs(string flag)
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.PathName, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, PreferenceStore.FileName);
        var damaged = "{\"level\": 4";
        File.WriteAllText(prefs, damaged);
        var input = Path.Combine(dir.PathName, flag == "--replay" ? "run.replay" : "level.json");
        if (flag == "--replay") File.WriteAllText(input, "swingcup-replay 1\nseed 1\nlevel 2\n20 down\n");
        else
        {
            using var scene = GameContent.Assembly.GetManifestResourceStream("scenes/level1.json")!;
            using var copy = File.Create(input);
            scene.CopyTo(copy);
        }

        var run = AppRun.Start(flag, input, "--headless", "--frames", "30", "--data-dir", data);

        Assert.True(run.Code is 0 or 1, $"exit code {run.Code}: {run.Out} {run.Err}");
        Assert.Equal(damaged, File.ReadAllText(prefs));
        Assert.Equal([prefs], Directory.GetFiles(data, PreferenceStore.FileName + "*"));
        Assert.Contains("damaged", run.Err, StringComparison.Ordinal);
    }

    private static Swingcup.Engine.Game Launch(string folder)
    {
        var options = GameContent.CreateOptions(1);
        options.Log = new GameLog();
        options.Prefs = new PreferenceStore(folder, options.Log);
        var game = new Swingcup.Engine.Game(options);
        var host = new HeadlessHost(game);
        host.Start("Startup");
        host.RunFrames(2);
        return game;
    }
}
