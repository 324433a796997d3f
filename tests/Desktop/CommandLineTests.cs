/*
 * Pins down what CommandLine.Parse accepts, what it refuses and in which words, and the exit codes
 * Program.Main gives. A parse yields either options or an error, and the good and bad tables check
 * one side each while requiring the other to be null. The last test ties the usage text to the
 * parser, so that a flag named in the help is also one that parses.
 */
using Swingcup.Desktop;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>
/// The tables hold pairs that mark the limits. A side of 7680 pixels passes and 7681 fails. A value
/// may start with one dash, as in --seed -12, but in --level --mute the second flag is not taken as
/// the level, so the value counts as missing.
/// </summary>
public sealed class CommandLineTests
{
    // Given a command line that is fine, expected: the options it asks for.
    public static TheoryData<string[], LaunchOptions> Good => new()
    {
        { [], new LaunchOptions() },
        { ["--level", "7"], new LaunchOptions { Level = 7 } },
        { ["--level=3", "--reset-progress"], new LaunchOptions { Level = 3, ResetProgress = true } },
        { ["--seed", "-12", "--mute"], new LaunchOptions { Seed = -12, Mute = true } },
        { ["--data-dir", "/tmp/x y", "--scene", "a.json"], new LaunchOptions { DataDir = "/tmp/x y", SceneFile = "a.json" } },
        { ["--windowed", "800x600"], new LaunchOptions { WindowWidth = 800, WindowHeight = 600 } },
        { ["--windowed=1080X1920"], new LaunchOptions { WindowWidth = 1080, WindowHeight = 1920 } },
        { ["--windowed", "4320x7680"], new LaunchOptions { WindowWidth = 4320, WindowHeight = 7680 } },
        { ["--fullscreen", "--autoplay", "--record", "run.json"], new LaunchOptions { Fullscreen = true, Autoplay = true, RecordFile = "run.json" } },
        { ["--headless", "--frames", "600", "--replay", "r.json"], new LaunchOptions { Headless = true, Frames = 600, ReplayFile = "r.json" } },
        { ["--screenshot", "out/a.png", "--frames", "1"], new LaunchOptions { ScreenshotPath = "out/a.png", Frames = 1 } },
        { ["--check-image", "out/a.png"], new LaunchOptions { CheckImagePath = "out/a.png" } },
        { ["--help"], new LaunchOptions { Help = true } },
        { ["-h"], new LaunchOptions { Help = true } },
        { ["--version"], new LaunchOptions { Version = true } },
        { ["--components"], new LaunchOptions { Components = true } },
        { ["--headless", "--stats"], new LaunchOptions { Headless = true, Stats = true } },
    };

    /// <summary>
    /// Each row compares the whole options object, so an option set by mistake fails the test as
    /// surely as one left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Good))]
    public void GoodCommandLinesGiveTheirOptions(string[] args, LaunchOptions expected)
    {
        var parsed = CommandLine.Parse(args);
        // Checked before the options, so a refused command line fails with the parser's own
        // message instead of a bare null.
        Assert.Null(parsed.Error);
        Assert.Equal(expected, parsed.Options);
    }

    // Given a bad command line, expected: no options and one line naming the problem.
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "level" }, "unexpected argument 'level'")]
    [InlineData(new[] { "--level" }, "--level needs a value")]
    [InlineData(new[] { "--headless", "--fps", "30" }, "--headless draws nothing, so --fps does not apply")]
    [InlineData(new[] { "--level", "--mute" }, "--level needs a value")]
    [InlineData(new[] { "--level", "two" }, "--level needs a level number from 1 up, not 'two'")]
    [InlineData(new[] { "--level", "0" }, "--level must be 1 or more, not 0")]
    [InlineData(new[] { "--level", "99999999999" }, "not '99999999999'")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be 1 or more")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number, not '1.5'")]
    [InlineData(new[] { "--windowed", "800" }, "--windowed needs a size like 540x960, not '800'")]
    [InlineData(new[] { "--windowed", "800x-6" }, "not '800x-6'")]
    [InlineData(new[] { "--windowed", "10x10" }, "sides must be from 64")]
    [InlineData(new[] { "--windowed", "16384x16384" }, "sides must be from 64 to 7680 pixels, not 16384x16384")]
    [InlineData(new[] { "--windowed", "540x7681" }, "to 7680 pixels")]
    [InlineData(new[] { "--mute=yes" }, "--mute takes no value")]
    [InlineData(new[] { "--scene=" }, "--scene needs a file path, not an empty value")]
    [InlineData(new[] { "--level", "2", "--level", "3" }, "--level is given more than once")]
    [InlineData(new[] { "--autoplay", "--replay", "r.json" }, "--autoplay and --replay cannot be used together")]
    [InlineData(new[] { "--fullscreen", "--windowed", "600x800" }, "--fullscreen and --windowed cannot be used together")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--record", "r.json", "--replay", "r.json" }, "name the same file")]
    [InlineData(new[] { "--ghost", "g.txt" }, "--ghost plays a ghost file without a window, so it needs --headless")]
    [InlineData(new[] { "--headless", "--ghost", "g.txt", "--autoplay" }, "--replay, --autoplay, --scene and --record do not apply")]
    public void BadCommandLinesSayWhatIsWrong(string[] args, string expected)
    {
        var parsed = CommandLine.Parse(args);
        // A bad line gives no half-filled options, even when some of its flags were fine, as with
        // --headless in --headless --fps 30.
        Assert.Null(parsed.Options);
        Assert.NotNull(parsed.Error);
        // The expected text may be just a piece of the message, so wording around it can change
        // freely while the flag, value or limit quoted in the row stays fixed.
        Assert.Contains(expected, parsed.Error);
        // The message has to stay on one line, whatever argument it quotes.
        Assert.DoesNotContain('\n', parsed.Error);
    }

    /// <summary>
    /// Bad usage gives 2, both for an unknown flag and for a value that does not parse; the flags
    /// that only ask for information give 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--frames", "x" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "--version" }, 0)]
    [InlineData(new[] { "--components" }, 0)]
    public void ExitCodes(string[] args, int code)
    {
        // Main runs inside the test process, so a row added here must be a command line that
        // returns by itself.
        Assert.Equal(code, Program.Main(args));
    }

    [Fact]
    public void TheHelpTextNamesEveryFlag()
    {
        // This list is written by hand: a new flag is checked against the help only once it is
        // added here, and to NeedsValue if it takes a value.
        foreach (var flag in new[] { "--level", "--reset-progress", "--data-dir", "--seed", "--scene", "--mute", "--windowed", "--fullscreen", "--autoplay", "--record", "--replay", "--headless", "--frames", "--screenshot" })
        {
            Assert.Contains(flag, CommandLine.Usage);
            // Each flag is parsed alone, so the rules about combinations stay out of the way. "1"
            // serves as a level, seed, frame count or path alike, while --windowed needs a real
            // size. The flag is passed as the message to show which one failed.
            Assert.True(CommandLine.Parse([flag, .. flag is "--windowed" ? ["540x960"] : NeedsValue(flag) ? ["1"] : Array.Empty<string>()]).Ok, flag);
        }
    }

    /// <summary>
    /// A flag that takes a value but is absent here would be parsed bare and refused. --windowed is
    /// left out because the caller handles it first.
    /// </summary>
    private static bool NeedsValue(string flag) => flag is "--level" or "--data-dir" or "--seed" or "--scene" or "--record" or "--replay" or "--frames" or "--screenshot";
}
