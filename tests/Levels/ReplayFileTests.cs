/*
 * Checks the text form of a replay and what is done with it once read. A file has a version
 * header, a seed, a level, an optional scene and then lines in frame order; Format writes it and
 * Parse reads it back, throwing ReplayFormatException with a single-line message on bad input. The
 * later tests follow a replay into use: PlaySupport resolves its level file for a headless run,
 * and ReplayPlayer turns its events into button edges frame by frame.
 */
using Swingcup.Engine;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Levels;

public sealed class ReplayFileTests
{
    [Fact]
    public void AReplayWrittenAndReadBackIsTheSameReplay()
    {
        // The values are awkward on purpose: a negative seed, a scene name with a space, and a
        // release and a press in the same frame, whose order must survive.
        var replay = new Replay(-42, 7, [new InputEvent(20, true), new InputEvent(141, false), new InputEvent(141, true), new InputEvent(300, false)], "my level.json");

        var back = Replay.Parse(replay.Format(), "r.txt");

        Assert.Equal(replay.Seed, back.Seed);
        Assert.Equal(replay.Level, back.Level);
        Assert.Equal(replay.Scene, back.Scene);
        Assert.Equal(replay.Events, back.Events);
        Assert.StartsWith("swingcup-replay 1\n", replay.Format(), StringComparison.Ordinal);
    }

    // Retries and clicks of the app stand between the presses in frame order, before the presses
    // of their frame (they are done before that frame runs), and make the file version 2.
    [Fact]
    public void RetriesAndClicksAreKeptInFrameOrder()
    {
        // Presses and host actions go in as two lists, and Format merges them by frame. At frame
        // 141 the click and the retry keep their own order and come out ahead of the up and the
        // down.
        var replay = new Replay(1, 3, [new(20, true), new(141, false), new(141, true), new(300, false)], null,
            [new(0, HostAction.Retry), HostAction.Click(141, "NextLevel"), new(141, HostAction.Retry), new(500, HostAction.Retry)]);

        var text = replay.Format();
        var back = Replay.Parse(text, "r.txt");

        Assert.StartsWith("swingcup-replay 2\n", text, StringComparison.Ordinal);
        // With a null scene no scene line is written, so the first action follows the level line
        // directly.
        Assert.EndsWith("level 3\n0 retry\n20 down\n141 click NextLevel\n141 retry\n141 up\n141 down\n300 up\n500 retry\n", text, StringComparison.Ordinal);
        Assert.Equal(replay.Events, back.Events);
        Assert.Equal(replay.HostActions, back.HostActions);
        Assert.Equal("NextLevel", back.HostActions[1].ClickedMethod);
        // A retry carries no method name, which tells it apart from a click.
        Assert.Null(back.HostActions[0].ClickedMethod);
    }

    [Fact]
    public void CommentsAndBlankLinesAreSkipped()
    {
        // The text mixes both line endings, puts a comment ahead of the header and pads an event
        // with spaces; none of that may change what is read.
        var back = Replay.Parse("# made by hand\n\nswingcup-replay 1\r\nseed 3\nlevel 2\n\n# swing\n10 down\n  70 up  \n", "r.txt");

        Assert.Equal(3, back.Seed);
        Assert.Equal(2, back.Level);
        Assert.Null(back.Scene);
        Assert.Equal([new InputEvent(10, true), new InputEvent(70, false)], back.Events);
    }

    /// <summary>
    /// Line numbers count from 1, and a missing line is reported without one, as there is no place
    /// to point at. Level 0 reads as a number and fails the range check, while -3 is already
    /// refused as a number, though a seed may be negative. Equal frames are allowed; only a step
    /// back, such as 50 then 40, is an error.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        // given the text, the message names the line and what is wrong with it
        { "", "r.txt: the replay is empty" },
        { "level 1\n", "r.txt line 1: not a replay" },
        { "swingcup-replay 3\nseed 1\nlevel 1\n", "r.txt line 1: replay version 3 is not supported" },
        { "swingcup-replay 1\nlevel 1\n", "r.txt: the replay has no \"seed\" line" },
        { "swingcup-replay 1\nseed 1\n", "r.txt: the replay has no \"level\" line" },
        { "swingcup-replay 1\nseed x\nlevel 1\n", "r.txt line 2: \"seed\" needs one whole number" },
        { "swingcup-replay 1\nseed 1\nseed 2\nlevel 1\n", "r.txt line 3: \"seed\" is given twice" },
        { "swingcup-replay 1\nseed 1\nlevel 0\n", "r.txt line 3: the level number must be 1 or more" },
        { "swingcup-replay 1\nseed 1\nlevel -3\n", "r.txt line 3: \"level\" needs one whole number" },
        { "swingcup-replay 1\nseed 1\nlevel 1\nscene\n", "r.txt line 4: \"scene\" needs a file name" },
        { "swingcup-replay 1\nseed 1\nlevel 1\n12 press\n", "r.txt line 4: expected \"FRAME down\", \"FRAME up\", \"FRAME retry\" or \"FRAME click NAME\", found \"12 press\"" },
        { "swingcup-replay 1\nseed 1\nlevel 1\n12 retry\n", "r.txt line 4: \"retry\" lines need replay version 2" },
        { "swingcup-replay 2\nseed 1\nlevel 1\n12 click\n", "r.txt line 4: expected \"FRAME down\"" },
        { "swingcup-replay 2\nseed 1\nlevel 1\n12 click Next Level\n", "r.txt line 4: expected \"FRAME down\"" },
        { "swingcup-replay 2\nseed 1\nlevel 1\n12 retry now\n", "r.txt line 4: expected \"FRAME down\"" },
        { "swingcup-replay 2\nseed 1\nlevel 1\n50 down\n40 retry\n", "r.txt line 5: frame 40 comes before the frame of the line above (50)" },
        { "swingcup-replay 1\nseed 1\nlevel 1\n-5 down\n", "r.txt line 4: expected \"FRAME down\"" },
        { "swingcup-replay 1\nseed 1\nlevel 1\n50 down\n40 up\n", "r.txt line 5: frame 40 comes before the frame of the line above (50)" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenReplayGivesOneMessageThatSaysWhere(string text, string message)
    {
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text, "r.txt"));

        // Only the start is compared, so a case may give just the part of the message that matters
        // to it.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AMissingReplayFileIsNamedInTheMessage()
    {
        // The random name makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), "swingcup-no-such-replay-" + Guid.NewGuid().ToString("N") + ".txt");

        // The failed read has to surface as the same exception type as a malformed text, so
        // callers handle one type for both.
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Load(path));

        Assert.StartsWith(path + ": cannot read the replay", e.Message, StringComparison.Ordinal);
    }

    // A replay names its level file relative to its own folder, wherever the game is started
    // from, so a replay and its level can be sent or moved together.
    [Fact]
    public void AReplaysLevelFileIsFoundBesideTheReplay()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.PathName, "shared runs");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Desktop", "showcase.json"), Path.Combine(folder, "level.json"));
        var replay = Path.Combine(folder, "run.replay");
        File.WriteAllText(replay, "swingcup-replay 1\nseed 1\nlevel 3\nscene level.json\n5 down\n");
        // Were the current directory this folder, a lookup from there would find the level too and
        // the test would prove nothing.
        Assert.NotEqual(folder, Environment.CurrentDirectory);

        var o = Swingcup.Desktop.PlaySupport.WithReplay(new Swingcup.Desktop.LaunchOptions { ReplayFile = replay }, out _);

        Assert.Equal(Path.Combine(folder, "level.json"), o.SceneFile);
        // Running the resolved options shows that the path can be used, not only that it is
        // spelled right. The data folder lies in the temporary directory, apart from the player's
        // own data.
        Assert.Equal(1, Swingcup.Desktop.HeadlessRunner.Run(o with { Headless = true, Frames = 10, DataDir = Path.Combine(dir.PathName, "data") }, TextWriter.Null));
    }

    [Fact]
    public void TheReplayPlayerPressesAtTheRecordedFramesOnly()
    {
        var player = new ReplayPlayer([new InputEvent(2, true), new InputEvent(4, false), new InputEvent(4, true)]);

        // Decide is asked once for each frame in rising order, and gets no game because the
        // recorded frames alone settle the answer.
        var edges = Enumerable.Range(0, 6).Select(f => player.Decide(null!, f)).ToList();

        // Each pair is (pressed, released) for that frame and not whether the button is held:
        // frame 2 gives (true, false), frame 3 nothing although the button is still down, and
        // frame 4 reports its release and new press together.
        Assert.Equal([(false, false), (false, false), (true, false), (false, false), (true, true), (false, false)], edges);
    }
}
