using System.Globalization;
using Swingcup.Desktop;
using Swingcup.Game.Play;
using Swingcup.LevelTools;
using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Levels;

/// <summary>
/// The level tools' figures describe what the game does: the computer player started from the
/// command line (headless, with its data folder and session) and the tools' run of the same level
/// and seed press the same frames and reach the same result.
/// </summary>
public sealed class ComputerPlayerPathsTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void TheCommandLineAndTheLevelToolsPlayTheComputerAlike()
    {
        int fresh = Environment.TickCount & 0xffff;
        output.WriteLine($"fresh seed {fresh}");
        var library = Trial.Library(Repo.Scenes);
        foreach (int seed in new[] { 1, Trial.ComputerSeed, fresh })
        {
            for (int level = 1; level <= 5; level++)
            {
                var line = new StringWriter();
                var record = Path.Combine(dir.PathName, $"{level}-{seed}.replay");
                var args = new[] { "--headless", "--autoplay", "--level", $"{level}", "--seed", $"{seed}", "--data-dir", Path.Combine(dir.PathName, $"d{level}-{seed}"), "--record", record };
                HeadlessRunner.Run(CommandLine.Parse(args).Options!, line);

                var tools = Trial.Play(level, new Autoplayer(Trial.Plans(Repo.Scenes)), seed, library);
                var run = LevelRun.Autoplay(level, seed);
                var inv = CultureInfo.InvariantCulture;
                string toolsLine = $"level {level}: {(tools.Won ? "won" : "lost")} score {tools.Score.ToString("0.##", inv)} time {tools.Seconds.ToString("0.00", inv)}";
                Assert.Equal(line.ToString().Trim(), run.Line());
                Assert.Equal(run.Line(), toolsLine);
                Assert.Equal(Replay.Load(record).Events, tools.Inputs);
            }
        }
    }
}
