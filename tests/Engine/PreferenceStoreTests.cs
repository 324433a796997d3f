using System.Text;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Engine;

public sealed class PreferenceStoreTests
{
    [Fact]
    public void AValueWrittenIsReadBackByTheNextLaunch()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.PathName, "not", "there", "yet");
        var log = new GameLog();
        new PreferenceStore(folder, log).SetInt("level", 4);
        Assert.Equal(4, new PreferenceStore(folder, log).GetInt("level", 1));
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "truncated JSON", Encoding.UTF8.GetBytes("{\"level\": 4") },
        { "binary garbage", [0xff, 0x00, 0x13, 0x37, 0xfe, 0x80] },
        { "a number too big for 32 bits", Encoding.UTF8.GetBytes("{\"level\": 99999999999999}") },
        { "a string instead of a number", Encoding.UTF8.GetBytes("{\"level\": \"four\"}") },
        { "a list at the top", Encoding.UTF8.GetBytes("[4]") },
        { "a fraction", Encoding.UTF8.GetBytes("{\"level\": 2.5}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideWithOneLogLineAndTheDefaultApplies(string what, byte[] content) => CheckDamaged(what, content);

    [Fact]
    public void AFileFarTooLargeIsKeptAsideUnread() =>
        // Built here rather than as theory data: the runner copies theory data around.
        CheckDamaged("10 MB", Encoding.UTF8.GetBytes("{\"level\": 3, \"pad\": \"" + new string('x', 10 * 1024 * 1024) + "\"}"));

    private static void CheckDamaged(string what, byte[] content)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.PathName, PreferenceStore.FileName);
        File.WriteAllBytes(path, content);
        var log = new GameLog();
        var store = new PreferenceStore(dir.PathName, log);
        Assert.Equal(1, store.GetInt("level", 1));
        var line = Assert.Single(log.Lines);
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(dir.PathName, PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(content.Length, new FileInfo(aside).Length);
        Assert.False(File.Exists(path), what);

        // The game goes on saving normally afterwards.
        store.SetInt("level", 2);
        Assert.Equal(2, new PreferenceStore(dir.PathName, new GameLog()).GetInt("level", 1));
    }

    [Fact]
    public void NegativeAndOtherKeysAreKeptAsTheyAre()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.PathName, PreferenceStore.FileName), "{\"level\": -3, \"muted\": 1}");
        var store = new PreferenceStore(dir.PathName, new GameLog());
        // The store keeps what it was given; the level flow decides what a level below 1 means.
        Assert.Equal(-3, store.GetInt("level", 1));
        Assert.Equal(1, store.GetInt("muted", 0));
    }

    [Fact]
    public void AWriteInterruptedBeforeTheMoveLeavesTheOldValueReadable()
    {
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.PathName, new GameLog());
        store.SetInt("level", 3);
        // A crash between writing the temporary file and moving it leaves a half-written temp file.
        File.WriteAllText(Path.Combine(dir.PathName, PreferenceStore.FileName + ".tmp"), "{\"level\": 9");
        Assert.Equal(3, new PreferenceStore(dir.PathName, new GameLog()).GetInt("level", 1));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenKeepsProgressForTheRunWithOneLogLine()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root writes anywhere
        using var dir = new TempDir();
        File.SetUnixFileMode(dir.PathName, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var log = new GameLog();
        var store = new PreferenceStore(dir.PathName, log);
        store.SetInt("level", 5);
        store.SetInt("level", 6);
        Assert.Equal(6, store.GetInt("level", 1));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void AFolderPathThatIsAFileIsReportedOnceAndTheGameGoesOn()
    {
        using var dir = new TempDir();
        var blocker = Path.Combine(dir.PathName, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var log = new GameLog();
        var store = new PreferenceStore(Path.Combine(blocker, "swingcup"), log);
        store.SetInt("level", 5);
        store.SetInt("level", 6);
        Assert.Equal(6, store.GetInt("level", 1));
        Assert.Single(log.Lines);
    }
}
