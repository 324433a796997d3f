using System.Runtime.InteropServices;
using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Robustness;

/// <summary>
/// The files a run writes (--record, --screenshot) never land on something the player has: the
/// run's own level file or replay (also through a symbolic or a hard link), the save, the log
/// or the analytics file; nor in a folder, under a file or in a pipe. Each is refused before the
/// run starts with one line, and the file it named is left as it was.
/// </summary>
public sealed partial class OutputFileTests : IDisposable
{
    private readonly TempDir dir = new();

    private string DataDir => Path.Combine(dir.PathName, "data");

    private string P(string name) => Path.Combine(dir.PathName, name);

    public static TheoryData<string, string> Refused => new()
    {
        // what the output is, and a word the one line must hold
        { "--record onto the level file", "level file" },
        { "--record through a link to the replay", "replay" },
        { "--record through a hard link to the replay", "replay" },
        { "--record into the save", "the save" },
        { "--record into the log", "the log" },
        { "--record into the analytics file", "analytics" },
        { "--record into the folder's lock", "lock" },
        { "--record into the save of the default data folder while --data-dir is elsewhere", "the save of the default data folder" },
        { "--record into a folder", "folder" },
        { "--record under a file", "not a folder" },
        { "--record into a pipe", "pipe" },
        { "--screenshot into a folder", "folder" },
        { "--screenshot under a file", "not a folder" },
        { "--screenshot with an unknown extension", ".png" },
        { "--screenshot onto the replay", "replay" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AnOutputOverSomethingThePlayerHasIsRefused(string what, string word)
    {
        if (!OperatingSystem.IsLinux()) return;
        var level = P("level.json");
        File.WriteAllText(level, LevelFileCorpusTests.LevelText());
        var replay = P("run.replay");
        File.WriteAllText(replay, "swingcup-replay 1\nseed 1\nlevel 1\n");
        Directory.CreateDirectory(DataDir);
        foreach (var name in new[] { PreferenceStore.FileName, "swingcup.log", FileAnalytics.FileName, Swingcup.Desktop.DataFolderLock.FileName }) File.WriteAllText(Path.Combine(DataDir, name), "{\"level\": 7}");
        File.WriteAllText(P("plain"), "a file");
        Directory.CreateDirectory(P("folder"));
        // The player's own data folder, under a home of the test's (read where the user's local
        // application data lies on Linux).
        var home = Path.Combine(P("home"), "swingcup");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, PreferenceStore.FileName), "{\"level\": 40}");

        string[] inputs = what.Contains("level file", StringComparison.Ordinal) ? ["--scene", level] : ["--replay", replay];
        string output = what switch
        {
            "--record onto the level file" => level,
            "--record through a link to the replay" => Link(P("link.replay"), replay),
            "--record through a hard link to the replay" => HardLink(P("hard.replay"), replay),
            "--record into the save" => Path.Combine(DataDir, PreferenceStore.FileName),
            "--record into the log" => Path.Combine(DataDir, "swingcup.log"),
            "--record into the analytics file" => Path.Combine(DataDir, FileAnalytics.FileName),
            "--record into the folder's lock" => Path.Combine(DataDir, Swingcup.Desktop.DataFolderLock.FileName),
            _ when what.Contains("default data folder", StringComparison.Ordinal) => Path.Combine(home, PreferenceStore.FileName),
            "--record into a pipe" => Fifo(P("pipe")),
            "--screenshot onto the replay" => Link(P("shot.png"), replay),
            _ when what.EndsWith("into a folder", StringComparison.Ordinal) => P("folder"),
            _ when what.EndsWith("under a file", StringComparison.Ordinal) => Path.Combine(P("plain"), "x.png"),
            _ => P("shot.bmp"),
        };
        var flag = what.Split(' ')[0];
        var before = Snapshot();

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        AppRun run;
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", P("home"));
            Assert.Equal(home, PreferenceStore.DefaultFolder());
            run = AppRun.Start([.. inputs, flag, output, "--data-dir", DataDir, .. flag == "--record" ? new[] { "--headless" } : []]);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        }

        var line = run.AssertRefused();
        Assert.Contains(word, line, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    // Outputs on a full disk: the run goes on to its result, and what could not be written is
    // said once (the recording and the log on standard error), without a stack trace.
    [Theory]
    [InlineData("the recording")]
    [InlineData("the log")]
    [InlineData("the analytics")]
    public void AFullDiskCostsOneLineNotTheRun(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(DataDir);
        if (what == "the log") Link(Path.Combine(DataDir, "swingcup.log"), "/dev/full");
        if (what == "the analytics") Link(Path.Combine(DataDir, FileAnalytics.FileName), "/dev/full");
        string[] record = what == "the recording" ? ["--record", "/dev/full"] : [];

        var run = AppRun.Start([.. record, "--autoplay", "--headless", "--data-dir", DataDir]);

        Assert.True(run.Code == 0, run.Err);
        Assert.StartsWith("level 1: won", run.Out, StringComparison.Ordinal);
        AppRun.AssertNoStackTrace(run.Err);
        if (what == "the analytics")
        {
            Assert.Empty(run.ErrLines);
            Assert.Single(File.ReadAllLines(Path.Combine(DataDir, "swingcup.log")), l => l.StartsWith("analytics: cannot write", StringComparison.Ordinal));
        }
        else
        {
            var line = Assert.Single(run.ErrLines);
            Assert.Contains(what == "the log" ? "log: cannot write" : "recording not written", line, StringComparison.Ordinal);
            Assert.Contains("No space left", line, StringComparison.Ordinal);
        }
        Assert.Equal(2, new PreferenceStore(DataDir, new GameLog()).GetInt("level", 1));
    }

    // A data folder that cannot be made (its path runs through a file): the run plays on, and
    // says on standard error, one line each, that there is no log and the progress is not saved.
    [Fact]
    public void ADataFolderThatCannotBeMadeIsSaidOnStandardError()
    {
        File.WriteAllText(P("plain"), "a file");
        var run = AppRun.Start("--autoplay", "--headless", "--data-dir", Path.Combine(P("plain"), "data"));

        Assert.Equal(0, run.Code);
        Assert.StartsWith("level 1: won", run.Out, StringComparison.Ordinal);
        Assert.Collection(
            run.ErrLines,
            l => Assert.StartsWith("Swingcup: log: cannot write", l, StringComparison.Ordinal),
            l => Assert.Contains("progress is not saved", l, StringComparison.Ordinal));
        AppRun.AssertNoStackTrace(run.Err);
    }

    /// <summary>Every file under the test folder with its content (pipes and folders by name only).</summary>
    private Dictionary<string, string> Snapshot()
    {
        var all = new Dictionary<string, string>();
        foreach (var f in Directory.EnumerateFileSystemEntries(dir.PathName, "*", SearchOption.AllDirectories))
        {
            var kind = FileGuard.KindOf(f);
            all[f] = kind == FileKind.Regular ? File.ReadAllText(f) : kind.ToString();
        }
        return all;
    }

    private static string Link(string path, string target)
    {
        File.CreateSymbolicLink(path, target);
        return path;
    }

    private static string HardLink(string path, string target)
    {
        Assert.Equal(0, MakeHardLink(target, path));
        return path;
    }

    private static string Fifo(string path)
    {
        Assert.Equal(0, MakeFifo(path, 0x1b6));
        return path;
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeHardLink(string existing, string path);

    public void Dispose() => dir.Dispose();
}
