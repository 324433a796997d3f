/*
 * Turns the argument list into LaunchOptions or a single error line. Parse goes from left to
 * right, looks each flag up in Flags to learn whether it takes a value, and applies it through
 * WithInt, WithSize or WithText, each of which returns a changed copy of the options. The first
 * error ends the reading. Clash runs once all flags are in, so their order does not matter. Flags,
 * the switches and the usage text each name the flags by hand, so a new flag has to be added to
 * each of them that concerns it.
 */
using System.Globalization;
using Swingcup.Engine;

namespace Swingcup.Desktop;

/// <summary>The outcome of reading the command line: options, or one line saying what is wrong.</summary>
public sealed record ParsedCommandLine(LaunchOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of Options and Error, so true here means Options is not null.
    /// </summary>
    public bool Ok => Error is null;
}

/// <summary>Reads the game's flags. Values come as "--flag value" or "--flag=value".</summary>
public static class CommandLine
{
    /// <summary>
    /// The longest side a window may ask for: the long side of the largest screens made (8K,
    /// 7680 x 4320, either way up). A window beyond any screen shows nothing more and its
    /// picture buffers alone took over a gigabyte; the window is also shrunk to the screen it
    /// opens on.
    /// </summary>
    public const int LargestWindowSide = 7680;
    /// <summary>
    /// Both limits are themselves allowed, and each side is checked on its own.
    /// </summary>
    public const int SmallestWindowSide = 64;

    /// <summary>
    /// Nothing ties this text to the Flags table; a change in one has to be copied to the other.
    /// </summary>
    public const string Usage = """
        Usage: Swingcup [options]

          --level N            start at level N (1 or more) and keep it as the progress
          --reset-progress     forget the saved level and start from level 1
          --data-dir DIR       keep saves, the log and analytics in DIR
          --seed N             seed for the game's random numbers (same seed, same game)
          --scene FILE         play a level scene file instead of the built-in levels
          --mute               start with the sound off (M toggles it)
          --windowed WxH       open a window of W by H pixels, like 540x960
          --fullscreen         start in borderless fullscreen (F11 toggles it)
          --autoplay           let the computer play
          --record FILE        save the button presses of this run to FILE
          --replay FILE        play back the button presses saved in FILE
          --headless           run without a window at full speed and print the result
          --ghost FILE         with --headless: play a ghost file and print its result and
                               a fingerprint of its poses
          --frames N           stop after N frames
          --screenshot PATH    save a PNG of the last frame to PATH and quit (after 180 frames
                               unless --frames says otherwise)
          --check-image PATH   count the colours of a PNG; fails when it has fewer than 16
          --fps N              draw at most N frames a second (the game runs at 60 either way)
          --verbose            show every line of the game's log on the console
          --stats              print the first drawn frame's time and, at exit, the frame costs
          --version            print the game's version and the commit it was built from
          --components         list every component type a level file may name, with its fields
          --help               show this text

        Keys: hold the mouse button, a touch or Space to swing, release to fly; Esc pauses,
        R retries, M mutes, F11 toggles fullscreen, Enter presses the button on screen,
        F3 shows the frame rate.
        """;

    /// <summary>
    /// What may follow a flag. Parse only tells None from the rest: None refuses a value and the
    /// others demand one. Which check the value gets is decided by the flag's name.
    /// </summary>
    private enum Arg
    {
        None,
        Int,
        Text,
        Size,
    }

    /// <summary>
    /// Names match exactly, with case: "--Level" is an unknown option.
    /// </summary>
    private static readonly Dictionary<string, Arg> Flags = new(StringComparer.Ordinal)
    {
        ["--level"] = Arg.Int,
        ["--reset-progress"] = Arg.None,
        ["--data-dir"] = Arg.Text,
        ["--seed"] = Arg.Int,
        ["--scene"] = Arg.Text,
        ["--mute"] = Arg.None,
        ["--windowed"] = Arg.Size,
        ["--fullscreen"] = Arg.None,
        ["--autoplay"] = Arg.None,
        ["--record"] = Arg.Text,
        ["--replay"] = Arg.Text,
        ["--headless"] = Arg.None,
        ["--ghost"] = Arg.Text,
        ["--frames"] = Arg.Int,
        ["--screenshot"] = Arg.Text,
        ["--check-image"] = Arg.Text,
        ["--fps"] = Arg.Int,
        ["--verbose"] = Arg.None,
        ["--stats"] = Arg.None,
        ["--version"] = Arg.None,
        ["--components"] = Arg.None,
        ["--help"] = Arg.None,
    };

    /// <summary>
    /// Returns at the first mistake, so a line with several shows only the leftmost; clashes
    /// between flags are reported only when every flag reads well by itself.
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var raw = args[i];
            // Replaced before the lookup, so "-h --help" counts as the same flag given twice.
            if (raw is "-h" or "-?") raw = "--help";
            string flag = raw;
            string? inline = null;
            int eq = raw.IndexOf('=');
            // Only the first "=" splits: "--scene=a=b" gives the flag "--scene" and the value
            // "a=b". Requiring a position above 2 leaves "--=x" whole, and it then fails as an
            // unknown option.
            if (raw.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = raw[..eq];
                inline = raw[(eq + 1)..];
            }
            if (!Flags.TryGetValue(flag, out var kind))
            {
                // A leading dash is taken for a mistyped option, anything else for a stray word.
                return Fail(raw.StartsWith('-') ? $"unknown option '{flag}' (see --help)" : $"unexpected argument '{raw}' (options start with --; see --help)");
            }
            if (!seen.Add(flag)) return Fail($"{flag} is given more than once");
            string? value = null;
            if (kind == Arg.None)
            {
                // "--mute=1" is refused here; in "--mute 1" the 1 is read next, as an unexpected
                // argument.
                if (inline is not null) return Fail($"{flag} takes no value, but got '{inline}'");
            }
            else if (inline is not null)
            {
                value = inline;
            }
            else if (i + 1 < args.Count && !IsFlag(args[i + 1]))
            {
                // Steps over the value so the loop does not read it as the next flag. A single
                // dash does not stop it, which lets "--seed -5" through.
                value = args[++i];
            }
            else
            {
                return Fail($"{flag} needs a value: {ValueHint(flag)}");
            }

            string? error = null;
            // The value is not null in the arms that use it, because each flag of a kind other
            // than None got one above or has already failed. The last arm takes the flags with
            // plain text values.
            o = flag switch
            {
                "--level" => WithInt(o, flag, value!, 1, ref error, (x, v) => x with { Level = v }),
                "--seed" => WithInt(o, flag, value!, int.MinValue, ref error, (x, v) => x with { Seed = v }),
                "--frames" => WithInt(o, flag, value!, 1, ref error, (x, v) => x with { Frames = v }),
                "--fps" => WithInt(o, flag, value!, 1, ref error, (x, v) => x with { Fps = v }),
                "--verbose" => o with { Verbose = true },
                "--stats" => o with { Stats = true },
                "--windowed" => WithSize(o, value!, ref error),
                "--reset-progress" => o with { ResetProgress = true },
                "--mute" => o with { Mute = true },
                "--fullscreen" => o with { Fullscreen = true },
                "--autoplay" => o with { Autoplay = true },
                "--headless" => o with { Headless = true },
                "--help" => o with { Help = true },
                "--version" => o with { Version = true },
                "--components" => o with { Components = true },
                _ => WithText(o, flag, value!, ref error),
            };
            // The helpers return the options unchanged on an error, so this variable is the only
            // sign that a value was refused.
            if (error is not null) return Fail(error);
        }
        var clash = Clash(o);
        return clash is null ? new ParsedCommandLine(o, null) : Fail(clash);
    }

    /// <summary>
    /// A bare "--" counts as a value. A file name that starts with two dashes can still be given,
    /// in the "--flag=value" form.
    /// </summary>
    private static bool IsFlag(string s) => s.StartsWith("--", StringComparison.Ordinal) && s.Length > 2;

    // Messages quote what was typed: escaped and cut, so an argument cannot break the one line.
    private static ParsedCommandLine Fail(string error) => new(null, Printable.Text(error, 300));

    /// <summary>
    /// Used both when a value is missing and when it is malformed, so each phrase must fit after
    /// "needs" as well as after a colon.
    /// </summary>
    private static string ValueHint(string flag) => flag switch
    {
        "--level" => "a level number from 1 up",
        "--seed" => "a whole number",
        "--frames" => "a number of frames from 1 up",
        "--fps" => "a number of frames a second from 1 up",
        "--windowed" => "a size like 540x960",
        "--data-dir" => "a folder",
        "--screenshot" or "--check-image" => "a PNG file path",
        _ => "a file path",
    };

    /// <summary>
    /// Applies the setter only to a number that parses and is not below min. Spaces, separators and
    /// numbers beyond 32 bits fail the parse: "--level 3000000000" is told what the flag needs,
    /// while "--level 0" is told the minimum.
    /// </summary>
    private static LaunchOptions WithInt(LaunchOptions o, string flag, string value, int min, ref string? error, Func<LaunchOptions, int, LaunchOptions> set)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            error = $"{flag} needs {ValueHint(flag)}, not '{value}'";
            return o;
        }
        // Never true for --seed, whose minimum is the smallest int.
        if (n < min)
        {
            error = $"{flag} must be {min} or more, not {n}";
            return o;
        }
        return set(o, n);
    }

    private static LaunchOptions WithSize(LaunchOptions o, string value, ref string? error)
    {
        // Lower case first, so "540X960" works too. "540x960x2" gives three parts and is refused,
        // and NumberStyles.None turns away signs and spaces.
        var parts = value.ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            error = $"--windowed needs a size like 540x960, not '{value}'";
            return o;
        }
        if (w < SmallestWindowSide || h < SmallestWindowSide || w > LargestWindowSide || h > LargestWindowSide)
        {
            error = $"--windowed sides must be from {SmallestWindowSide} to {LargestWindowSide} pixels, not {w}x{h}";
            return o;
        }
        // Width and height are set together, which is why Clash looks at the width alone.
        return o with { WindowWidth = w, WindowHeight = h };
    }

    private static LaunchOptions WithText(LaunchOptions o, string flag, string value, ref string? error)
    {
        // Catches "--scene=" and quoted blanks, which reach this point as a value that is present
        // but empty.
        if (string.IsNullOrWhiteSpace(value))
        {
            error = $"{flag} needs {ValueHint(flag)}, not an empty value";
            return o;
        }
        // The last arm stands for --check-image. A new text flag without an arm of its own would
        // set that path instead.
        return flag switch
        {
            "--data-dir" => o with { DataDir = value },
            "--scene" => o with { SceneFile = value },
            "--record" => o with { RecordFile = value },
            "--replay" => o with { ReplayFile = value },
            "--ghost" => o with { GhostFile = value },
            "--screenshot" => o with { ScreenshotPath = value },
            _ => o with { CheckImagePath = value },
        };
    }

    /// <summary>Flags that cannot be used together.</summary>
    private static string? Clash(LaunchOptions o)
    {
        // The checks run from top to bottom and the first that applies gives the message; null
        // means the options fit together.
        if (o.Autoplay && o.ReplayFile is not null) return "--autoplay and --replay cannot be used together: choose who presses the button";
        if (o.GhostFile is not null && !o.Headless) return "--ghost plays a ghost file without a window, so it needs --headless";
        // The check above has already made sure that --headless is present, so only flags that
        // would change or record the run are left to rule out.
        if (o.GhostFile is not null && (o.ReplayFile is not null || o.Autoplay || o.SceneFile is not null || o.RecordFile is not null))
            return "--ghost plays the ghost file's own run, so --replay, --autoplay, --scene and --record do not apply";
        if (o.Fullscreen && o.WindowWidth is not null) return "--fullscreen and --windowed cannot be used together";
        if (o.Headless && o.ScreenshotPath is not null) return "--screenshot needs a window, so it cannot be used with --headless";
        // A null width means that --windowed was not given.
        if (o.Headless && (o.Fullscreen || o.WindowWidth is not null)) return "--headless opens no window, so --fullscreen and --windowed do not apply";
        if (o.Headless && o.Fps is not null) return "--headless draws nothing, so --fps does not apply";
        // Full paths are compared, so "run.txt" and "./run.txt" are seen as the same file.
        if (o.ReplayFile is not null && o.RecordFile is not null && Path.GetFullPath(o.ReplayFile) == Path.GetFullPath(o.RecordFile))
            return "--record and --replay name the same file; the recording would overwrite the replay";
        return null;
    }
}
