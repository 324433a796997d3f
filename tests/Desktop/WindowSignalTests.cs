using System.Collections.Concurrent;
using System.Diagnostics;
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
        if (VirtualDisplay.Missing() is string missing)
        {
            Assert.False(Environment.GetEnvironmentVariable("SWINGCUP_WINDOW_TESTS") == "required", $"no virtual display: {missing}");
            output.WriteLine($"skipped: no virtual display ({missing})");
            return;
        }
        var data = Directory.CreateTempSubdirectory("swingcup-signal-");
        try
        {
            using var x = VirtualDisplay.Start();
            var record = Path.Combine(data.FullName, "run.replay");
            using var game = Launch(x.Name, ["--mute", "--seed", "1", "--stats", "--level", "1", "--data-dir", data.FullName, "--record", record]);
            var lines = new ConcurrentQueue<string>();
            var drawn = new ManualResetEventSlim();
            game.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lines.Enqueue(e.Data);
                if (e.Data.StartsWith("first frame drawn", StringComparison.Ordinal)) drawn.Set();
            };
            game.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null) lines.Enqueue(e.Data);
            };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                Assert.True(drawn.Wait(TimeSpan.FromSeconds(60)), $"no first frame: {string.Join(" | ", lines)}");
                Thread.Sleep(500);
                Assert.Equal(0, kill(game.Id, SIGTERM));
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(3)), "still running 3 s after SIGTERM");
                game.WaitForExit();
                Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {string.Join(" | ", lines)}");
                Assert.Contains(lines, l => l.StartsWith("window stats:", StringComparison.Ordinal));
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

    private static Process Launch(string display, List<string> args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Swingcup.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(psi) ?? throw new InvalidOperationException($"could not start {dotnet}");
    }
}
