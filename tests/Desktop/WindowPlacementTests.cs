using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// The built game's window on a virtual 1280 × 1024 screen: a window asked larger than the
/// screen is shrunk to fit it and lies all on it, wherever the window opened. Needs Xvfb, as
/// <see cref="WindowCloseTests"/> does.
/// </summary>
public sealed class WindowPlacementTests(ITestOutputHelper output)
{
    // Given --windowed sizes wider or taller than the screen (and one that fits), expected: the
    // window keeps the shape asked for and every edge of it is on the screen. Before, a shrunk
    // window stayed where the 540 × 960 one had been centred and stuck out past the right edge.
    [Fact]
    public void AWindowShrunkToTheScreenIsAllOnIt()
    {
        if (!WindowedGame.CanRun(output)) return;
        using var x = VirtualDisplay.Start();
        List<string> problems = [];
        foreach (var (w, h) in new[] { (3000, 1000), (2000, 3000), (400, 500) })
        {
            var data = Directory.CreateTempSubdirectory("swingcup-place-");
            using var run = new WindowedGame(x.Name, ["--mute", "--windowed", $"{w}x{h}", "--data-dir", data.FullName]);
            var game = run.Process;
            try
            {
                var window = x.FindWindow("Swingcup", TimeSpan.FromSeconds(60));
                if (window == 0)
                {
                    problems.Add($"{w}x{h}: no window");
                    continue;
                }
                // The size is set right after the window opens; give it a moment to settle.
                Thread.Sleep(1500);
                var g = x.Geometry(window);
                output.WriteLine($"{w}x{h}: {g.Width}x{g.Height} at {g.X},{g.Y}");
                bool onScreen = g.X >= 0 && g.Y >= 0 && g.X + g.Width <= 1280 && g.Y + g.Height <= 1024;
                bool shape = Math.Abs((double)g.Width / g.Height - (double)w / h) < 0.01;
                if (!onScreen || !shape) problems.Add($"{w}x{h}: {g.Width}x{g.Height} at {g.X},{g.Y}");
            }
            finally
            {
                if (!game.HasExited) game.Kill();
                game.WaitForExit();
                data.Delete(recursive: true);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
