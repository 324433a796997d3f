using System.Globalization;
using System.Text;
using Swingcup.Engine;

namespace Swingcup.Game.Play;

/// <summary>A replay file that cannot be played back, with the file and line at fault.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// A recorded run: the seed of the app run, the level number it started at (or the level file it
/// played), and every press and release by frame. Played back from a fresh app start, it gives
/// the same run, to the frame.
/// <para>The file is plain text, one entry a line; blank lines and lines starting with '#' are
/// ignored:</para>
/// <code>
/// swingcup-replay 1
/// seed 1
/// level 3
/// scene my-level.json      (only for a level played from a file)
/// 20 down
/// 141 up
/// </code>
/// </summary>
public sealed record Replay(int Seed, int Level, IReadOnlyList<InputEvent> Events, string? Scene = null)
{
    public const string Header = "swingcup-replay";
    public const int Version = 1;

    /// <summary>The replay as file text.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append(' ').Append(Version).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("level ").Append(Level.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (Scene is not null) sb.Append("scene ").Append(Scene).Append('\n');
        foreach (var e in Events) sb.Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append(e.Down ? " down\n" : " up\n");
        return sb.ToString();
    }

    /// <summary>
    /// Writes the replay: to a temporary file beside it, then moved over the old one, so a full
    /// disk leaves the previous recording whole. A failure to write names the file. An output
    /// that is a device (/dev/null, a terminal) is written straight.
    /// </summary>
    public void Save(string path)
    {
        var shown = Printable.Text(path);
        if (Scene is not null && Scene.AsSpan().IndexOfAny('\n', '\r') >= 0) throw new ReplayFormatException($"{shown}: cannot write the replay: the level file's name holds a line break");
        if (FileGuard.CheckWritable(path) is string problem) throw new ReplayFormatException($"{shown}: cannot write the replay: it {problem}");
        var bytes = Encoding.UTF8.GetBytes(Format());
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is string dir) Directory.CreateDirectory(dir);
            if (FileGuard.KindOf(full) == FileKind.Device)
            {
                using var device = new FileStream(full, FileMode.Open, FileAccess.Write);
                device.Write(bytes);
                return;
            }
            temp = $"{full}.{Environment.ProcessId}.tmp";
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"{shown}: cannot write the replay: {Printable.Text(e.Message)}");
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Reads a replay file; anything wrong gives one message naming the file and line.</summary>
    public static Replay Load(string path)
    {
        string text;
        try
        {
            text = FileGuard.ReadText(path, FileGuard.MaxReplayBytes);
        }
        catch (FileRefusedException e)
        {
            throw new ReplayFormatException($"{e.ShownPath}: cannot read the replay: {e.Problem}");
        }
        return Parse(text, path);
    }

    public static Replay Parse(string text, string fileName)
    {
        fileName = Printable.Text(fileName);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        int? seed = null, level = null;
        string? scene = null;
        bool headerSeen = false;
        var events = new List<InputEvent>();
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string Where() => $"{fileName} line {i + 1}";
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!headerSeen)
            {
                if (words.Length != 2 || words[0] != Header)
                    throw new ReplayFormatException($"{Where()}: not a replay (the first line must be \"{Header} {Version}\")");
                if (words[1] != Version.ToString(CultureInfo.InvariantCulture))
                    throw new ReplayFormatException($"{Where()}: replay version {Printable.Text(words[1], 20)} is not supported (this build reads version {Version})");
                headerSeen = true;
                continue;
            }
            switch (words[0])
            {
                case "seed":
                    seed = Once(seed, Number(words, Where(), "seed", allowNegative: true), Where(), "seed");
                    break;
                case "level":
                    level = Once(level, Number(words, Where(), "level", allowNegative: false), Where(), "level");
                    if (level < 1) throw new ReplayFormatException($"{Where()}: the level number must be 1 or more");
                    break;
                case "scene":
                    if (scene is not null) throw new ReplayFormatException($"{Where()}: \"scene\" is given twice");
                    scene = line["scene".Length..].Trim();
                    if (scene.Length == 0) throw new ReplayFormatException($"{Where()}: \"scene\" needs a file name");
                    break;
                default:
                    events.Add(Event(words, Where(), events.Count > 0 ? events[^1].Frame : 0));
                    break;
            }
        }
        if (!headerSeen) throw new ReplayFormatException($"{fileName}: the replay is empty");
        if (seed is null) throw new ReplayFormatException($"{fileName}: the replay has no \"seed\" line");
        if (level is null) throw new ReplayFormatException($"{fileName}: the replay has no \"level\" line");
        return new Replay(seed.Value, level.Value, events, scene);
    }

    private static int Once(int? previous, int value, string where, string what) =>
        previous is null ? value : throw new ReplayFormatException($"{where}: \"{what}\" is given twice");

    private static int Number(string[] words, string where, string what, bool allowNegative)
    {
        var style = allowNegative ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        if (words.Length != 2 || !int.TryParse(words[1], style, CultureInfo.InvariantCulture, out var n))
            throw new ReplayFormatException($"{where}: \"{what}\" needs one whole number");
        return n;
    }

    private static InputEvent Event(string[] words, string where, long previousFrame)
    {
        if (words.Length != 2 || !long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || words[1] is not ("down" or "up"))
            throw new ReplayFormatException($"{where}: expected \"FRAME down\" or \"FRAME up\", found \"{Printable.Text(string.Join(' ', words), 60)}\"");
        if (frame < previousFrame)
            throw new ReplayFormatException($"{where}: frame {frame} comes before the frame of the line above ({previousFrame}); events must be in frame order");
        return new InputEvent(frame, words[1] == "down");
    }
}
