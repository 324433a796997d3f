using System.Text.RegularExpressions;
using Swingcup.Desktop;
using Swingcup.Engine;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// A run in the window with retries (R, the pause card's RETRY) and the result cards' buttons,
/// recorded, plays back to the same end: headless to the window's result line, and through the
/// window's loop to the same results one after another.
/// </summary>
public sealed partial class RecordedRetryTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static LaunchOptions Options(params string[] args) => CommandLine.Parse(args).Options!;

    /// <summary>The computer player, starting afresh whenever the level is loaded again, as a person would.</summary>
    private sealed class FreshAfterEachLoad : IButtonPlayer
    {
        private Autoplayer player = new();
        private long start;
        private int loads = -1;

        public (bool Down, bool Up) Decide(Swingcup.Engine.Game game, long frame)
        {
            if (game.SceneLoadCount != loads)
            {
                if (loads >= 0) (player, start) = (new Autoplayer(), frame);
                loads = game.SceneLoadCount;
            }
            return player.Decide(game, frame - start);
        }
    }

    /// <summary>Plays the window's loop at an uneven 60 Hz, retrying the level before the given frames.</summary>
    private (string Line, string File) PlayInTheWindow(int level, long[] retries, string name)
    {
        var o = Options("--level", $"{level}", "--seed", "5", "--data-dir", Path.Combine(dir.PathName, name));
        using var session = GameSession.Create(o, new SilentAudio(), logToConsole: false);
        session.Start();
        var clock = new ManualClock();
        var loop = new FrameLoop(session.Game, clock, new FreshAfterEachLoad());
        var actions = new HostActions(session);
        var random = new Random(level);
        int next = 0;
        for (int drawn = 0; session.Results.First is null && drawn < 60 * 120; drawn++)
        {
            // Between drawn frames, where the window reads R and the pause card.
            if (next < retries.Length && loop.FrameNumber >= retries[next])
            {
                actions.Retry(loop.FrameNumber);
                next++;
            }
            clock.Advance(1.0 / 60 * (0.7 + 0.6 * random.NextDouble()));
            loop.Tick();
        }
        Assert.Equal(retries.Length, next);
        var line = HeadlessRunner.ResultLine(session, new HeadlessHost(session.Game));
        Assert.Contains(": won", line, StringComparison.Ordinal);
        var file = Path.Combine(dir.PathName, name + ".replay");
        PlaySupport.SaveRecording(o with { RecordFile = file }, session.Game, level, loop.Fed, actions.Taken);
        return (line, file);
    }

    private string ReplayHeadless(string file, string name)
    {
        var output = new StringWriter();
        HeadlessRunner.Run(Options("--headless", "--replay", file, "--data-dir", Path.Combine(dir.PathName, name)), output);
        return output.ToString().Trim();
    }

    [Theory]
    [InlineData(1, new long[] { 60 })]
    [InlineData(3, new long[] { 60, 150 })]
    [InlineData(5, new long[] { 0, 100 })]
    public void ARunWithRetriesReplaysHeadlessToTheWindowsLine(int level, long[] retries)
    {
        var (line, file) = PlayInTheWindow(level, retries, $"w{level}");
        var text = File.ReadAllText(file);
        Assert.StartsWith("swingcup-replay 2\n", text, StringComparison.Ordinal);
        Assert.Equal(retries.Length, text.Split('\n').Count(l => l.EndsWith(" retry", StringComparison.Ordinal)));

        Assert.Equal(line, ReplayHeadless(file, $"r{level}"));

        // The presses alone, as recordings were before retries were kept, play out another run.
        var pressesOnly = Path.Combine(dir.PathName, $"p{level}.replay");
        File.WriteAllText(pressesOnly, "swingcup-replay 1\n" + string.Concat(text.Split('\n').Skip(1).Where(l => !l.EndsWith(" retry", StringComparison.Ordinal)).Select(l => l + "\n")));
        Assert.NotEqual(line, ReplayHeadless(pressesOnly, $"q{level}"));
    }

    [GeneratedRegex("\"utc\":\"[^\"]*\"")]
    private static partial Regex Stamp();

    /// <summary>Plays through the window's loop until a number of levels finished; returns the analytics of the run.</summary>
    private static string Analytics(GameSession session, FrameLoop loop, int finishes)
    {
        for (int drawn = 0; session.Results.Finished < finishes && drawn < 60 * 300; drawn++)
        {
            ((ManualClock)loop.Clock).Advance(1.0 / 60);
            loop.Tick();
        }
        Assert.Equal(finishes, session.Results.Finished);
        session.Log.Flush();
        return Stamp().Replace(File.ReadAllText(Path.Combine(session.DataFolder, FileAnalytics.FileName)), "");
    }

    // A replay's click on NEXT while the victory card is hidden (a hand-edited or damaged
    // replay) is skipped with one log line: the level stays the level being played.
    [Fact]
    public void AReplayClickOnAHiddenCardIsSkippedWithOneLine()
    {
        var o = Options("--headless", "--level", "2", "--seed", "5", "--data-dir", Path.Combine(dir.PathName, "hidden"));
        using var session = GameSession.Create(o, new SilentAudio(), logToConsole: false);
        session.Start();
        var host = new HeadlessHost(session.Game);
        var actions = new HostActions(session, [HostAction.Click(30, "NextLevel")]);
        for (int i = 0; i < 60; i++)
        {
            actions.RunDue(host.FrameNumber);
            host.Step();
        }

        Assert.Equal("Level 2", session.Game.ActiveSceneName);
        Assert.Equal(2, Swingcup.Game.KeepVariables.level);
        Assert.Empty(actions.Taken);
        var line = Assert.Single(session.Log.Lines, l => l.StartsWith("replay:", StringComparison.Ordinal));
        Assert.Equal("replay: no button for NextLevel on screen at frame 30; the click is skipped", line);
    }

    // The window's computer player goes on after each result by clicking the card's button
    // (NEXT after a win, RETRY after a loss); the recording clicks the same buttons at the same
    // frames, so the replay in the window finishes the same levels the same way.
    [Fact]
    public void ResultCardClicksReplayInTheWindow()
    {
        var o = Options("--autoplay", "--level", "2", "--seed", "7", "--data-dir", Path.Combine(dir.PathName, "auto"));
        string run, file = Path.Combine(dir.PathName, "auto.replay");
        using (var session = GameSession.Create(o, new SilentAudio(), logToConsole: false))
        {
            session.Start();
            var autoplay = new WindowAutoplay(session.Results);
            var loop = new FrameLoop(session.Game, new ManualClock(), autoplay);
            var actions = new HostActions(session);
            loop.FrameRan += _ =>
            {
                if (autoplay.ButtonToPress(session.Game, loop.FrameNumber, g => g.FindAll<Button>().FirstOrDefault(b => b.IsShown)) is { } button) actions.Click(button, loop.FrameNumber);
            };
            run = Analytics(session, loop, 3);
            new Replay(session.Game.Random.Seed, 2, [.. loop.Fed], null, actions.Taken).Save(file);
            Assert.Equal(2, actions.Taken.Count);
        }

        var again = PlaySupport.WithReplay(Options("--replay", file, "--data-dir", Path.Combine(dir.PathName, "again")), out var replay);
        using (var session = GameSession.Create(again, new SilentAudio(), logToConsole: false))
        {
            session.Start();
            var loop = new FrameLoop(session.Game, new ManualClock(), PlaySupport.CreatePlayer(again, replay));
            var actions = new HostActions(session, replay!.HostActions);
            loop.FrameDue += actions.RunDue;
            Assert.Equal(run, Analytics(session, loop, 3));
            Assert.Equal(replay.HostActions, actions.Taken);
        }
    }
}
