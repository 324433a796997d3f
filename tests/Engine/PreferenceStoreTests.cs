/*
 * Drives PreferenceStore against real files, with a fresh TempDir and GameLog for each test. The
 * usual path is to put bytes in the folder or call SetInt, then open a second store on the same
 * folder: the first store answers from memory even when nothing reached the disk, so only a new
 * one shows what was saved. The log is checked as closely as the values, because a problem has to
 * be told once and not per write. CheckDamaged holds the steps shared by the unreadable files,
 * while OneLine and BestsLowestFirst build and sort the "best." keys for the size tests.
 */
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
        // None of these three levels exists, so the value can only be read back if the store
        // creates the whole chain of folders before it writes.
        var folder = Path.Combine(dir.PathName, "not", "there", "yet");
        var log = new GameLog();
        new PreferenceStore(folder, log).SetInt("level", 4);
        Assert.Equal(4, new PreferenceStore(folder, log).GetInt("level", 1));
        // The first store found no file at all, and that is an ordinary first launch: it must
        // leave no line in the log.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each row is a label and the raw bytes of a file that must not yield a level. Some are not
    /// JSON, and others are sound JSON with the wrong content: 99999999999999 is above the int
    /// limit of 2147483647, and 2.5 is no whole number. In the last row 7B 00 is a complete "{",
    /// but 7D is only half of a two-byte unit.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "truncated JSON", Encoding.UTF8.GetBytes("{\"level\": 4") },
        { "binary garbage", [0xff, 0x00, 0x13, 0x37, 0xfe, 0x80] },
        { "a number too big for 32 bits", Encoding.UTF8.GetBytes("{\"level\": 99999999999999}") },
        { "a string instead of a number", Encoding.UTF8.GetBytes("{\"level\": \"four\"}") },
        { "a list at the top", Encoding.UTF8.GetBytes("[4]") },
        { "a fraction", Encoding.UTF8.GetBytes("{\"level\": 2.5}") },
        { "UTF-16 cut inside a character", [0xFF, 0xFE, 0x7B, 0x00, 0x7D] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideWithOneLogLineAndTheDefaultApplies(string what, byte[] content) => CheckDamaged(what, content);

    /// <summary>
    /// The text is well-formed JSON with a level of 3, so getting the default of 1 back shows that
    /// its size alone had it refused.
    /// </summary>
    [Fact]
    public void AFileFarTooLargeIsKeptAsideUnread() =>
        // Built here rather than as theory data: the runner copies theory data around.
        CheckDamaged("10 MB", Encoding.UTF8.GetBytes("{\"level\": 3, \"pad\": \"" + new string('x', 10 * 1024 * 1024) + "\"}"));

    /// <summary>
    /// Opens a store on the given bytes and checks the whole recovery: the default is served, one
    /// line is logged, the file is moved under a new name, and a later save works. The content must
    /// not hold a level of 1, or the default could not be told from a value that was read.
    /// </summary>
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
        // The store chooses what follows ".damaged-", so the file is searched for by pattern.
        // Single also fails if the same file was put aside twice.
        var aside = Assert.Single(Directory.GetFiles(dir.PathName, PreferenceStore.FileName + ".damaged-*"));
        // An equal length shows that the player's data was kept whole and not cut or rewritten on
        // the way.
        Assert.Equal(content.Length, new FileInfo(aside).Length);
        // The old name must be free, which tells a move from a copy. Left in place, the file would
        // be found damaged again at the next launch.
        Assert.False(File.Exists(path), what);

        // The game goes on saving normally afterwards.
        store.SetInt("level", 2);
        // A new store with a log of its own proves that the 2 is on disk and not just in the
        // memory of the store that set it.
        Assert.Equal(2, new PreferenceStore(dir.PathName, new GameLog()).GetInt("level", 1));
    }

    /// <summary>
    /// Both values differ from the defaults asked for later (1 and 100), so 4 and 60 can only have
    /// come out of the file.
    /// </summary>
    private const string MarkedSave = "{\"level\": 4, \"musicVolume\": 60}";

    /// <summary>
    /// GetBytes does not emit a byte-order mark, so each row puts the mark of its encoding in front
    /// by hand.
    /// </summary>
    public static TheoryData<string, byte[]> MarkedFiles => new()
    {
        // An editor's save: the same values after a byte-order mark.
        { "UTF-8", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(MarkedSave)] },
        { "UTF-16 little-endian", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(MarkedSave)] },
        { "UTF-16 big-endian", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(MarkedSave)] },
    };

    [Theory]
    [MemberData(nameof(MarkedFiles))]
    public void AFileWithAByteOrderMarkIsRead(string what, byte[] content)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(Path.Combine(dir.PathName, PreferenceStore.FileName), content);
        var log = new GameLog();
        var store = new PreferenceStore(dir.PathName, log);
        // Assert.True is used here for its message: a failure names the encoding and prints what
        // the store logged.
        Assert.True(log.Lines.Count == 0, $"{what}: {string.Join(" | ", log.Lines)}");
        Assert.Equal(4, store.GetInt("level", 1));
        Assert.Equal(60, store.GetInt("musicVolume", 100));
        Assert.Empty(Directory.GetFiles(dir.PathName, PreferenceStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void AReadOnlyStoreLeavesADamagedFileWhereItIs()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.PathName, PreferenceStore.FileName);
        var content = Encoding.UTF8.GetBytes("{\"level\": 4");
        File.WriteAllBytes(path, content);
        var log = new GameLog();
        // Being read-only concerns the disk alone: the SetInt that follows must still change the
        // value for this run, without writing it.
        var store = new PreferenceStore(dir.PathName, log, readOnly: true);
        store.SetInt("level", 2);

        Assert.Equal(2, store.GetInt("level", 1));
        var line = Assert.Single(log.Lines);
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllBytes(path));
        // The folder holds the one original path, so neither a ".damaged-" file nor a temporary
        // one was left beside it.
        Assert.Equal([path], Directory.GetFiles(dir.PathName));
    }

    /// <summary>
    /// Orders by the number after the five characters of "best.", so best.9 comes before best.10,
    /// which text order would turn round. A "best." key with anything but a number behind it makes
    /// int.Parse throw. It serves both as the store's Expendable callback and as the tests' own
    /// view of what was kept.
    /// </summary>
    private static IEnumerable<string> BestsLowestFirst(IEnumerable<string> keys) =>
        keys.Where(k => k.StartsWith("best.", StringComparison.Ordinal)).OrderBy(k => int.Parse(k[5..], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// OneLine(7, 1, 2) gives {"level":7,"best.1":123456,"best.2":123456}. There is no white space,
    /// so the file is as short as these entries allow.
    /// </summary>
    private static string OneLine(int level, int firstBest, int bests) =>
        "{\"level\":" + level + string.Concat(Enumerable.Range(firstBest, bests).Select(n => $",\"best.{n}\":123456")) + "}";

    [Fact]
    public void WhatTheStoreWritesTheNextLaunchReads()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.PathName, PreferenceStore.FileName);
        // 2,000 bests on one line read (about 44 KB); written out with indentation they would not.
        File.WriteAllText(path, OneLine(7, 1, 2000));
        Assert.True(new FileInfo(path).Length < PreferenceStore.MaxFileBytes);
        var log = new GameLog();
        // An object initializer runs after the constructor has returned, so the callback is in
        // place for the writes that follow, not for the constructor.
        var store = new PreferenceStore(dir.PathName, log) { Expendable = BestsLowestFirst };
        store.SetInt("muted", 1);
        Assert.True(new FileInfo(path).Length <= PreferenceStore.MaxFileBytes, $"written at {new FileInfo(path).Length} bytes");
        var again = new PreferenceStore(dir.PathName, log);
        Assert.Equal(7, again.GetInt("level", 1));
        Assert.Equal(1, again.GetInt("muted", 0));
        // The 2000 bests, the level and the new "muted" key: nothing was let go, since it all fits
        // on one line.
        Assert.Equal(2002, again.Keys.Count);

        // Past what fits even on one line, the bests of the lowest level numbers go first, and
        // nothing else does.
        File.WriteAllText(path, OneLine(7, 1, 3300));
        store = new PreferenceStore(dir.PathName, log) { Expendable = BestsLowestFirst };
        // Each SetInt saves, so the file meets its limit somewhere in this loop. The new numbers
        // lie above 3300, which puts them last in the order of letting go.
        for (int n = 5001; n <= 5300; n++) store.SetInt($"best.{n}", 99);
        Assert.True(new FileInfo(path).Length <= PreferenceStore.MaxFileBytes, $"written at {new FileInfo(path).Length} bytes");
        // No later store has opened the folder yet, so this also shows that the hand-written file
        // of 3300 bests was short enough to be read.
        Assert.Empty(Directory.GetFiles(dir.PathName, PreferenceStore.FileName + ".damaged-*"));
        again = new PreferenceStore(dir.PathName, log);
        Assert.Equal(7, again.GetInt("level", 1));
        Assert.Equal(99, again.GetInt("best.5300", 0));
        Assert.Equal(99, again.GetInt("best.5001", 0));
        Assert.False(again.HasKey("best.1"));
        var kept = BestsLowestFirst(again.Keys).ToList();
        // The one key that is not a best is the level; "muted" went when the test wrote the file
        // anew.
        Assert.Equal(again.Keys.Count - 1, kept.Count);
        // What went is the lowest run of level numbers: the rest is whole from the lowest kept up.
        int lowest = int.Parse(kept[0][5..], System.Globalization.CultureInfo.InvariantCulture);
        // If the lowest kept were best.101, the old run would hold 3300 - 101 + 1 = 3200 keys, and
        // the 300 new ones would make 3500. A gap anywhere in the run makes the count fall short.
        Assert.Equal(3300 - lowest + 1 + 300, kept.Count);
        Assert.Contains(log.Lines, l => l.Contains("let go", StringComparison.Ordinal));
    }

    [Fact]
    public void WithNothingToLetGoAnOversizedWriteKeepsTheLastFile()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.PathName, PreferenceStore.FileName);
        var log = new GameLog();
        var store = new PreferenceStore(dir.PathName, log);
        store.SetInt("level", 3);
        var before = File.ReadAllBytes(path);
        // No Expendable is set, so the store has nothing it may drop once these keys outgrow the
        // limit.
        for (int n = 0; n < 4000; n++) store.SetInt($"some.setting.{n}", 1);
        var after = File.ReadAllBytes(path);
        Assert.True(after.Length <= PreferenceStore.MaxFileBytes);
        Assert.Equal(3, new PreferenceStore(dir.PathName, new GameLog()).GetInt("level", 1));
        // The file did change after the first save: the writes that still fitted went through, and
        // what stays is the last of those.
        Assert.NotEqual(before, after);
        // The refusal is logged once, however many of the 4000 writes are refused.
        Assert.Single(log.Lines, l => l.Contains("would grow past", StringComparison.Ordinal));
    }

    [Fact]
    public void AWriteThatCannotFitEvenWithoutTheExpendableKeysLetsNoneOfThemGo()
    {
        using var dir = new TempDir();
        var log = new GameLog();
        var store = new PreferenceStore(dir.PathName, log) { Expendable = BestsLowestFirst };
        for (int n = 1; n <= 50; n++) store.SetInt($"best.{n}", 7);
        // One key of its own, not expendable, that no file a read accepts can hold.
        store.SetInt(new string('k', (int)PreferenceStore.MaxFileBytes), 1);
        Assert.Single(log.Lines, l => l.Contains("would grow past", StringComparison.Ordinal));
        // The refused writes let no best go, in this run or on disk.
        Assert.Equal(7, store.GetInt("best.1", 0));
        // Dropping all 50 bests would still leave a key of MaxFileBytes characters, so giving them
        // up would gain nothing and they must stay.
        Assert.Equal(50, BestsLowestFirst(store.Keys).Count());
        Assert.Equal(7, new PreferenceStore(dir.PathName, new GameLog()).GetInt("best.1", 0));
        Assert.DoesNotContain(log.Lines, l => l.Contains("let go", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AReaderFindsAWholeOldOrNewFileWhileTheStoreSavesManyTimes()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.PathName, PreferenceStore.FileName);
        var store = new PreferenceStore(dir.PathName, new GameLog());
        // A file of some size, so that a write in place would be caught half done.
        for (int n = 0; n < 300; n++) store.SetInt($"best.{n}", n);
        // The level is on disk before the reader starts, so a file without it counts as torn.
        store.SetInt("level", 1);
        var torn = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int reads = 0;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                string text;
                try
                {
                    // Only a missing file is caught here. Any other failure to read ends the task
                    // and comes out at the await below.
                    text = File.ReadAllText(path);
                }
                catch (FileNotFoundException)
                {
                    // A moment with no file is as bad as half a file: replacing it must leave no
                    // gap. Such a pass is not added to the reads.
                    torn.Enqueue("(no file)");
                    continue;
                }
                try
                {
                    using var doc = System.Text.Json.JsonDocument.Parse(text);
                    if (!doc.RootElement.TryGetProperty("level", out _)) torn.Enqueue(text);
                }
                catch (System.Text.Json.JsonException)
                {
                    torn.Enqueue(text.Length > 80 ? text[..80] + "..." : text);
                }
                Interlocked.Increment(ref reads);
            }
        });
        for (int i = 0; i < 400; i++) store.SetInt("level", i);
        // The reader loops until it is cancelled, so this has to come before awaiting it.
        await stop.CancelAsync();
        await reader;
        // Without this the test would pass having checked nothing if the task got its first turn
        // only after the last save.
        Assert.True(reads > 0, "the reader never read the file");
        Assert.True(torn.IsEmpty, $"{torn.Count} of {reads} reads found no whole file, the first: {torn.FirstOrDefault()}");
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
        // The leftover holds a 9 and lacks its closing brace; the new store has to pass over it
        // and read the real file.
        Assert.Equal(3, new PreferenceStore(dir.PathName, new GameLog()).GetInt("level", 1));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenKeepsProgressForTheRunWithOneLogLine()
    {
        // Unix file modes cannot be set on Windows. A return here counts as a pass, not as a
        // skipped test.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root writes anywhere
        using var dir = new TempDir();
        // Read and execute let the folder be listed and entered, but no file can be created in it.
        File.SetUnixFileMode(dir.PathName, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var log = new GameLog();
        var store = new PreferenceStore(dir.PathName, log);
        store.SetInt("level", 5);
        store.SetInt("level", 6);
        Assert.Equal(6, store.GetInt("level", 1));
        // Two saves failed, yet just the first is reported.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void AFolderPathThatIsAFileIsReportedOnceAndTheGameGoesOn()
    {
        using var dir = new TempDir();
        var blocker = Path.Combine(dir.PathName, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var log = new GameLog();
        // The parent of this folder is a file, so it cannot be created whatever rights the user
        // has; the test therefore needs no exception for root or Windows.
        var store = new PreferenceStore(Path.Combine(blocker, "swingcup"), log);
        store.SetInt("level", 5);
        store.SetInt("level", 6);
        Assert.Equal(6, store.GetInt("level", 1));
        Assert.Single(log.Lines);
    }
}
