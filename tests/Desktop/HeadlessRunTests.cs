/*
 * Drives the desktop game without a window, mostly by parsing a command line and handing the
 * options to HeadlessRunner.Run, then checks the exit code, the printed line, the log file or the
 * exception. Tests that need files share the layout of one temporary folder, passed as --data-dir
 * and removed in Dispose. The result line is also checked on a hand-stepped session, and the frame
 * timing line on plain lists of numbers, with no game running.
 */
using Swingcup.Desktop;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps cases from seeing
    /// each other's logs and replays. This only names the folder; a test that writes there before
    /// the game runs must create it first.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "swingcup-tests-" + Guid.NewGuid().ToString("N"));

    private static string Showcase => Path.Combine(AppContext.BaseDirectory, "Desktop", "showcase.json");

    // The showcases are the scenes the renderer is looked at with; they must stay loadable and run cleanly.
    [Theory]
    [InlineData("showcase.json")]
    [InlineData("victory.json")]
    public void TheShowcasesRunWithoutFailures(string file)
    {
        var t = TestGame.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Desktop", file)));
        t.RunFrames(120);
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
        Assert.NotNull(t.Find("Rig/Head"));
    }

    // A run that reaches no result within its frames says so and does not count as a win.
    [Fact]
    public void AnUnfinishedRunPrintsOneLineAndFails()
    {
        var o = CommandLine.Parse(["--headless", "--scene", Showcase, "--frames", "30", "--data-dir", dataDir, "--seed", "4"]).Options!;
        var output = new StringWriter();
        int code = HeadlessRunner.Run(o, output);
        // Exit code 1 is what a script sees for a run without a win; the won run below returns 0.
        Assert.Equal(1, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("level ", lines[0]);
        Assert.Contains("unfinished after 30 frames", lines[0]);
        Assert.True(File.Exists(Path.Combine(dataDir, GameSession.LogFileName)));
    }

    // --verbose without a window: the result line stays alone on standard output and the whole
    // log, the lines the log file gets, comes on standard error.
    [Fact]
    public void VerboseHeadlessShowsTheLogOnStandardError()
    {
        // No --frames here: autoplay has to win level 1 with seed 4, so a change to the level or
        // to autoplay can break this test too.
        var o = CommandLine.Parse(["--headless", "--verbose", "--autoplay", "--level", "1", "--data-dir", dataDir, "--seed", "4"]).Options!;
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(o, output, errors));
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("level 1: won", line, StringComparison.Ordinal);
        var shown = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var logged = File.ReadAllLines(Path.Combine(dataDir, GameSession.LogFileName));
        // The log file may hold one line more than standard error. The floor of 10 stops two
        // nearly empty logs from passing.
        Assert.True(shown.Length > 10 && shown.Length >= logged.Length - 1, $"{shown.Length} lines on standard error, {logged.Length} in the log file");
        Assert.Contains(logged[logged.Length / 2], shown);
    }

    /// <summary>
    /// The scene path lies in a folder nothing has filled, and the failure must reach the caller as
    /// a SessionException, not as an exit code.
    /// </summary>
    [Fact]
    public void AMissingSceneFileIsNamed()
    {
        var o = CommandLine.Parse(["--headless", "--scene", Path.Combine(dataDir, "nope.json"), "--data-dir", dataDir]).Options!;
        var e = Assert.Throws<SessionException>(() => HeadlessRunner.Run(o, TextWriter.Null));
        Assert.Contains("nope.json", e.Message);
    }

    // The printed result is the win or loss the game raises.
    [Theory]
    [InlineData(true, 33, 3, 12.5, "level 3: won score 33 time 12.50")]
    [InlineData(false, 11, 7, 4.25, "level 7: lost score 11 time 4.25")]
    public void TheResultLineReadsTheLevelsResult(bool won, int score, int level, double seconds, string expected)
    {
        var o = CommandLine.Parse(["--headless", "--scene", Showcase, "--data-dir", dataDir]).Options!;
        // Disposed when the method ends, before xUnit calls Dispose and the data folder is
        // deleted.
        using var session = GameSession.Create(o, new SilentAudio(), logToConsole: false);
        session.Start();
        // Steps the clock up to the wanted time; the 1e-9 slack keeps rounding in the summed frame
        // times from adding a frame, which would change the printed seconds.
        var host = new Swingcup.Engine.HeadlessHost(session.Game);
        while (session.Game.Time.GameSeconds < seconds - 1e-9) host.Step();
        session.Game.Events.Raise(new Swingcup.Game.LevelStarted(level));
        // The won case passes 3, 33 / 3 = 11 and 33, and the line must show the last, 33.
        session.Game.Events.Raise(won
            ? new Swingcup.Game.LevelWon(level, null, null, 3, score / 3, score)
            : new Swingcup.Game.LevelLost(level, Swingcup.Game.LossCause.Ground, score, System.Numerics.Vector3.Zero));
        Assert.Equal(expected, HeadlessRunner.ResultLine(session, host));
    }

    // A replay starts where it was recorded (its seed and level) and presses what it holds;
    // recording that run again gives the same file back.
    [Fact]
    public void AReplayPlaysBackAndRecordsTheSame()
    {
        Directory.CreateDirectory(dataDir);
        var first = Path.Combine(dataDir, "first.replay");
        var second = Path.Combine(dataDir, "second.replay");
        var replay = new Swingcup.Game.Play.Replay(77, 4, [new(5, true), new(20, false), new(31, true)], Showcase);
        replay.Save(first);
        // Neither --seed nor --level is given, so the 77 and 4 checked below can only come from
        // the replay file.
        var o = CommandLine.Parse(["--headless", "--replay", first, "--record", second, "--frames", "40", "--data-dir", dataDir]).Options!;
        // Forty frames end without a win, yet the recording must still be written.
        Assert.Equal(1, HeadlessRunner.Run(o, TextWriter.Null));
        var again = Swingcup.Game.Play.Replay.Load(second);
        Assert.Equal(77, again.Seed);
        Assert.Equal(4, again.Level);
        Assert.Equal(replay.Events, again.Events);
    }

    [Fact]
    public void ABrokenReplayIsNamed()
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, "broken.replay");
        File.WriteAllText(file, "not a replay\n");
        var o = CommandLine.Parse(["--headless", "--replay", file, "--data-dir", dataDir]).Options!;
        var e = Assert.Throws<SessionException>(() => HeadlessRunner.Run(o, TextWriter.Null));
        Assert.Contains("broken.replay line 1", e.Message);
    }

    public void Dispose()
    {
        // Not every test creates the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}

public sealed class HeadlessFrameStatsTests
{
    // The benchmark reads this line: the first frames of a fresh process against the ones after.
    [Fact]
    public void TheStatsLineSplitsTheFirstFramesFromTheRest()
    {
        var times = Enumerable.Repeat(30.0, Swingcup.Desktop.HeadlessRunner.ColdFrames).Concat(Enumerable.Repeat(10.0, 50)).ToList();
        // One slow frame of 630 lifts the first mean to (119 × 30 + 630) / 120 = 35, so a median,
        // which would stay at 30, fails.
        times[0] = 30.0 + 120 * 5;
        Assert.Equal("frame stats: frames 170 first_120_us_mean 35.0 later_us_mean 10.0", Swingcup.Desktop.HeadlessRunner.FrameStats(times));
        // With only three frames nothing is left for the later mean, which reads n/a.
        Assert.Equal("frame stats: frames 3 first_120_us_mean 2.0 later_us_mean n/a", Swingcup.Desktop.HeadlessRunner.FrameStats([1, 2, 3]));
    }
}
