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
        if (what is "no file" or "a negative level" or "zero")
        {
            Assert.Empty(lines);
            Assert.Empty(damaged);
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
