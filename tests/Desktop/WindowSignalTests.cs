using System.Runtime.InteropServices;
using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// The built game in a window on a virtual display, ended by the system rather than the player:
/// SIGTERM (a logout, a shutdown, `kill`). Needs Xvfb, as <see cref="WindowCloseTests"/> does.
/// </summary>
public sealed partial class WindowSignalTests(ITestOutputHelper output)
{
    private const int SIGTERM = 15;

    // Given a game in play with --record and --stats, expected after one SIGTERM: the game ends
    // at once with code 0, its recording saved, its --stats summary printed and the launch's log
    // written, as at the close button. Before, the process died on the spot: no recording, and
    // the log (written in blocks) left empty.
    [Fact]
    public void SigtermEndsTheGameAsTheCloseButtonDoes()
    {
        if (!WindowedGame.CanRun(output)) return;
        var data = Directory.CreateTempSubdirectory("swingcup-signal-");
        try
        {
            using var x = VirtualDisplay.Start();
            var record = Path.Combine(data.FullName, "run.replay");
            using var run = new WindowedGame(x.Name, ["--mute", "--seed", "1", "--stats", "--level", "1", "--data-dir", data.FullName, "--record", record]);
            var game = run.Process;
            try
            {
                Assert.True(run.WaitForFirstFrame(TimeSpan.FromSeconds(60)), $"no first frame: {run.Printed}");
                Thread.Sleep(500);
                Assert.Equal(0, kill(game.Id, SIGTERM));
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(3)), "still running 3 s after SIGTERM");
                game.WaitForExit();
                Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {run.Printed}");
                Assert.Contains(run.Lines, l => l.StartsWith("window stats:", StringComparison.Ordinal));
                Assert.True(File.Exists(record), "the recording was not saved");
                Assert.Contains("Start Level Log 1", File.ReadAllText(Path.Combine(data.FullName, "swingcup.log")), StringComparison.Ordinal);
            }
            finally
            {
                if (!game.HasExited) game.Kill();
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
