using System.Runtime.InteropServices;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Robustness;

/// <summary>
/// Whatever lies at a path the game reads (a pipe, an endless device, a huge file, a folder),
/// the run ends at once with one line and exit code 2, or for the save, starts from the
/// defaults with the thing kept aside. A pipe used to hang the game; /dev/zero filled the memory.
/// </summary>
public sealed partial class BadInputFileTests : IDisposable
{
    private readonly TempDir dir = new();

    private string DataDir => Path.Combine(dir.PathName, "data");

    private static readonly string[] KindNames = ["a pipe", "/dev/zero", "a link to /dev/zero", "a folder", "far too large", "missing"];

    public static TheoryData<string> Kinds => [.. KindNames];

    public static TheoryData<string, string> ReadersAndKinds()
    {
        var data = new TheoryData<string, string>();
        foreach (var flag in new[] { "--scene", "--replay", "--check-image" })
        {
            foreach (var kind in KindNames) data.Add(flag, kind);
        }
        return data;
    }

    // Given an input flag and what its path names, expected: exit 2 and one line naming the path.
    [Theory]
    [MemberData(nameof(ReadersAndKinds))]
    public void AnInputThatIsNoPlainFileEndsTheRunWithOneLine(string flag, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Make(kind, "input");
        var run = AppRun.Start(flag, path, "--headless", "--data-dir", DataDir);
        var line = run.AssertRefused();
        Assert.Contains(path, line, StringComparison.Ordinal);
    }

    // Given a save that is no plain file, expected: a normal run from level 1 that says so in one
    // line and keeps the thing aside instead of writing over it.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void ASaveThatIsNoPlainFileIsKeptAsideAndTheGameStartsFromLevelOne(string kind)
    {
        if (!OperatingSystem.IsLinux() || kind == "missing") return;
        Directory.CreateDirectory(DataDir);
        var prefs = Path.Combine(DataDir, PreferenceStore.FileName);
        Make(kind, prefs);
        var run = AppRun.Start("--headless", "--frames", "5", "--data-dir", DataDir);

        Assert.Equal(1, run.Code);
        Assert.StartsWith("level 1:", run.Out, StringComparison.Ordinal);
        var line = Assert.Single(run.ErrLines);
        Assert.Contains("kept aside", line, StringComparison.Ordinal);
        Assert.Single(Directory.GetFileSystemEntries(DataDir, PreferenceStore.FileName + ".damaged-*"));
    }

    // A save the game may not read (mode 000) is kept aside, not replaced by the next save. Root
    // reads it all the same, so there it is an ordinary save; a folder in its place cannot be
    // read even by root and takes the same road.
    [Theory]
    [InlineData("mode 000")]
    [InlineData("a folder")]
    public void AnUnreadableSaveIsKeptAsideNotReplaced(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(DataDir);
        var prefs = Path.Combine(DataDir, PreferenceStore.FileName);
        if (what == "a folder")
        {
            Make(what, prefs);
        }
        else
        {
            File.WriteAllText(prefs, "{\"level\": 7}");
            File.SetUnixFileMode(prefs, UnixFileMode.None);
        }
        var log = new GameLog();
        var store = new PreferenceStore(DataDir, log);
        store.SetInt(KeepVariables.LevelKey, 2);

        if (what == "mode 000" && Environment.IsPrivilegedProcess)
        {
            Assert.Empty(log.Lines);
            return;
        }
        var aside = Assert.Single(Directory.GetFileSystemEntries(DataDir, PreferenceStore.FileName + ".damaged-*"));
        if (what == "mode 000")
        {
            File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal("{\"level\": 7}", File.ReadAllText(aside));
        }
        Assert.Contains("kept aside", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Equal(2, new PreferenceStore(DataDir, new GameLog()).GetInt(KeepVariables.LevelKey, 1));
    }

    // A replay with one enormous line is refused by its size, and a broken line is quoted cut
    // short and with its control characters escaped, so the message stays one short line.
    [Theory]
    [InlineData("a line of 8 MB")]
    [InlineData("a line with a terminal escape")]
    public void AReplayLineIsNeverPrintedRaw(string what)
    {
        var path = Path.Combine(dir.PathName, "r.replay");
        var bad = what == "a line of 8 MB" ? new string('7', 8 * 1024 * 1024) + " down" : "12 \u001b[31mdown\nred";
        File.WriteAllText(path, "swingcup-replay 1\nseed 1\nlevel 1\n" + bad.Replace("\n", " ", StringComparison.Ordinal) + "\n");
        var run = AppRun.Start("--replay", path, "--headless", "--data-dir", DataDir);
        var line = run.AssertRefused();
        Assert.True(line.Length < 400, line);
        Assert.DoesNotContain('\u001b', line);
    }

    // A PNG of a few bytes whose header claims 60000 x 60000 pixels would unpack to gigabytes:
    // its size is read from the header and refused before any decoding.
    [Fact]
    public void APictureThatWouldUnpackToGigabytesIsRefusedUnopened()
    {
        var path = Path.Combine(dir.PathName, "huge.png");
        using (var w = new BinaryWriter(File.Create(path)))
        {
            w.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 });
            w.Write("IHDR"u8);
            w.Write(new byte[] { 0, 0, 0xEA, 0x60, 0, 0, 0xEA, 0x60, 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        }
        var line = AppRun.Start("--check-image", path).AssertRefused();
        Assert.Contains("60000x60000", line, StringComparison.Ordinal);
    }

    // What was typed is quoted escaped: an option with a terminal escape in it cannot recolour the terminal.
    [Fact]
    public void ABadArgumentIsQuotedEscaped()
    {
        var line = AppRun.Start("--bo\u001b[31mgus").AssertRefused();
        Assert.Contains("--bo\\u001b[31mgus", line, StringComparison.Ordinal);
    }

    /// <summary>Makes the kind of thing named at path (a fresh name under the test folder when path is a bare name).</summary>
    private string Make(string kind, string path)
    {
        if (!Path.IsPathRooted(path)) path = Path.Combine(dir.PathName, path);
        switch (kind)
        {
            case "a pipe":
                Assert.Equal(0, MakeFifo(path, 0x1b6));
                break;
            case "/dev/zero":
                if (Path.GetFileName(path) == "input") return "/dev/zero";
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "far too large":
                // Sparse: 200 MB on paper, nothing on the disk.
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(200L * 1024 * 1024);
                break;
        }
        return path;
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    public void Dispose() => dir.Dispose();
}
