using System.Diagnostics;
using Swingcup.Desktop;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;

namespace Swingcup.Tests.Robustness;

/// <summary>
/// Two copies of the game on one data folder: the first keeps the save, the log and the
/// analytics; the second says so in one line and plays without writing any of them. A copy
/// that was killed leaves its lock file behind, and the next start takes it all the same.
/// </summary>
public sealed class SecondCopyTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private string DataDir => dir.PathName;

    private string Prefs => Path.Combine(DataDir, PreferenceStore.FileName);

    private string Log => Path.Combine(DataDir, GameSession.LogFileName);

    private GameSession Open(params string[] args)
    {
        var o = CommandLine.Parse([.. args, "--data-dir", DataDir]).Options!;
        return GameSession.Create(o, new SilentAudio(), logToConsole: false);
    }

    // Given a copy playing level 3 on the folder, expected: a second copy that wins level 1
    // (the computer player) prints one line saying another copy is there, still plays and wins,
    // and the save, the first copy's log and the analytics file are as the first copy left them.
    [Fact]
    public void ASecondCopyPlaysWithoutWritingTheFolder()
    {
        var before = "";
        using (var first = Open("--level", "3"))
        {
            first.Start();
            first.Game.Log.Write("the first copy's own line");
            before = File.ReadAllText(Prefs);
            var run = AppRun.Start("--headless", "--autoplay", "--level", "1", "--data-dir", DataDir);
            Assert.True(run.Code == 0, $"the second copy did not win: {run.Out} {run.Err}");
            Assert.StartsWith("level 1: won", run.Out);
            var line = Assert.Single(run.ErrLines);
            Assert.Contains("another copy of Swingcup is using", line);
            Assert.Contains("without saving", line);
            Assert.Equal(before, File.ReadAllText(Prefs));
            Assert.False(File.Exists(Path.Combine(DataDir, FileAnalytics.FileName)), "the second copy wrote analytics");
        }
        Assert.Equal(before, File.ReadAllText(Prefs));
        var log = File.ReadAllText(Log);
        Assert.Contains("the first copy's own line", log);
        Assert.DoesNotContain('\0', log);
        Assert.DoesNotContain("autoplay", log, StringComparison.OrdinalIgnoreCase);

        // The first copy gone, the next one is the folder's own again.
        using var next = Open();
        Assert.False(next.FolderInUse);
        next.Game.Prefs.SetInt(KeepVariables.LevelKey, 9);
        Assert.Contains("9", File.ReadAllText(Prefs));
    }

    // A replay or a level file never writes the save; on a folder in use the line says only
    // that its log is not kept there, and the run plays as it would.
    [Fact]
    public void AReplayOnAFolderInUseSaysOnlyThatItKeepsNoLog()
    {
        var record = Path.Combine(DataDir, "run.replay");
        Assert.Equal(0, AppRun.Start("--headless", "--autoplay", "--level", "1", "--record", record, "--data-dir", DataDir).Code);
        using var first = Open();
        var run = AppRun.Start("--headless", "--replay", record, "--data-dir", DataDir);
        Assert.Equal(0, run.Code);
        var line = Assert.Single(run.ErrLines);
        Assert.Contains("another copy of Swingcup is using", line);
        Assert.Contains("keeps no log there", line);
    }

    // Given a copy killed outright while it held the folder (its lock file left behind),
    // expected: the next start owns the folder and saves.
    [Fact]
    public void AKilledCopyNeverBlocksTheNextStart()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // A level nobody plays: it runs until it is killed.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Swingcup.dll"), "--headless", "--level", "1", "--frames", "100000000", "--data-dir", DataDir }) psi.ArgumentList.Add(a);
        using (var other = Process.Start(psi)!)
        {
            try
            {
                var until = DateTime.UtcNow.AddSeconds(60);
                while (!File.Exists(Log) && !other.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
                if (other.HasExited) Assert.Fail($"the other copy ended: {other.StandardError.ReadToEnd()}");
                using (var held = DataFolderLock.Take(DataDir)) Assert.True(held.HeldElsewhere, "the running copy did not hold the folder");
            }
            finally
            {
                other.Kill();
                other.WaitForExit();
            }
        }
        Assert.True(File.Exists(Path.Combine(DataDir, DataFolderLock.FileName)));
        using var next = Open("--level", "4");
        Assert.False(next.FolderInUse);
        Assert.Contains("4", File.ReadAllText(Prefs));
    }
}
