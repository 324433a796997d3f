using System.Globalization;
using System.Text;
using Swingcup.Engine;

namespace Swingcup.Game.Play;

/// <summary>A replay file that cannot be played back, with the file and line at fault.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// A recorded run: the seed of the app run, the level number it started at (or the level file it
/// played), every press and release by frame, and the app's own retries and screen-button clicks
/// by frame (<see cref="HostAction"/>). Played back from a fresh app start, it gives the same
/// run, to the frame.
/// <para>The file is plain text, one entry a line; blank lines and lines starting with '#' are
/// ignored:</para>
/// <code>
/// swingcup-replay 1
/// seed 1
/// level 3
/// scene my-level.json      (only for a level played from a file)
/// 20 down
/// 141 up
/// 300 retry                (the level started again before frame 300)
/// 610 click NextLevel      (the screen's button bound to NextLevel clicked)
/// </code>
/// <para>A file with retries or clicks is version 2; one with only presses stays version 1, so
/// that builds which read only version 1 still play it.</para>
/// </summary>
public sealed record Replay(int Seed, int Level, IReadOnlyList<InputEvent> Events, string? Scene = null, IReadOnlyList<HostAction>? Actions = null)
{
    public const string Header = "swingcup-replay";

    /// <summary>The newest version this build reads and writes; version 1 has no retries or clicks.</summary>
    public const int Version = 2;

    /// <summary>The retries and clicks, none when the recording has no such lines.</summary>
    public IReadOnlyList<HostAction> HostActions => Actions ?? [];

    /// <summary>The replay as file text.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append(' ').Append(HostActions.Count > 0 ? Version : 1).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("level ").Append(Level.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (Scene is not null) sb.Append("scene ").Append(Scene).Append('\n');
        // In frame order; at one frame the app's action comes first, as it came before the frame's press.
        int a = 0;
        foreach (var e in Events)
        {
            for (; a < HostActions.Count && HostActions[a].Frame <= e.Frame; a++) AppendAction(sb, HostActions[a]);
            sb.Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append(e.Down ? " down\n" : " up\n");
        }
        for (; a < HostActions.Count; a++) AppendAction(sb, HostActions[a]);
        return sb.ToString();
    }

    private static void AppendAction(StringBuilder sb, HostAction action) =>
        sb.Append(action.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(action.Name).Append('\n');

    /// <summary>
    /// Writes the replay: to a temporary file beside it, then moved over the old one, so a full
    /// disk leaves the previous recording whole. A failure to write names the file. An output
    /// that is a device (/dev/null, a terminal) is written straight.
    /// </summary>
    public void Save(string path)
    {
        var shown = Printable.Text(path);
        foreach (var a in HostActions)
        {
            if (!HostAction.IsValidName(a.Name)) throw new ReplayFormatException($"{shown}: cannot write the replay: \"{Printable.Text(a.Name, 60)}\" is not a retry or a click");
        }
        if (Scene is not null && Scene.AsSpan().IndexOfAny('\n', '\r') >= 0) throw new ReplayFormatException($"{shown}: cannot write the replay: the level file's name holds a line break");
        if (FileGuard.CheckWritable(path) is string problem) throw new ReplayFormatException($"{shown}: cannot write the replay: it {problem}");
        var bytes = Encoding.UTF8.GetBytes(Format());
        try
        {
            if (FileGuard.KindOf(path) == FileKind.Device)
            {
                using var device = new FileStream(path, FileMode.Open, FileAccess.Write);
                device.Write(bytes);
                return;
            }
            FileGuard.WriteWhole(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"{shown}: cannot write the replay: {Printable.Text(e.Message)}");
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
        int version = 0;
        long lastFrame = 0;
        var events = new List<InputEvent>();
        var actions = new List<HostAction>();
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
                if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out version) || version < 1 || version > Version)
                    throw new ReplayFormatException($"{Where()}: replay version {Printable.Text(words[1], 20)} is not supported (this build reads versions 1 to {Version})");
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
                    var (frame, what) = Entry(words, Where(), lastFrame, version);
                    lastFrame = frame;
                    if (what is "down" or "up") events.Add(new InputEvent(frame, what == "down"));
                    else actions.Add(new HostAction(frame, what));
                    break;
            }
        }
        if (!headerSeen) throw new ReplayFormatException($"{fileName}: the replay is empty");
        if (seed is null) throw new ReplayFormatException($"{fileName}: the replay has no \"seed\" line");
        if (level is null) throw new ReplayFormatException($"{fileName}: the replay has no \"level\" line");
        return new Replay(seed.Value, level.Value, events, scene, actions.Count > 0 ? actions : null);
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

    /// <summary>One frame's line: its frame and what happened ("down", "up", "retry" or "click NAME").</summary>
    private static (long Frame, string What) Entry(string[] words, string where, long previousFrame, int version)
    {
        var what = string.Join(' ', words.Skip(1));
        bool press = words.Length == 2 && words[1] is ("down" or "up");
        bool action = !press && words.Length >= 2 && HostAction.IsValidName(what);
        if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || !(press || action))
            throw new ReplayFormatException($"{where}: expected \"FRAME down\", \"FRAME up\", \"FRAME retry\" or \"FRAME click NAME\", found \"{Printable.Text(string.Join(' ', words), 60)}\"");
        if (action && version < 2)
            throw new ReplayFormatException($"{where}: \"{words[1]}\" lines need replay version 2 (the first line says version {version})");
        if (frame < previousFrame)
            throw new ReplayFormatException($"{where}: frame {frame} comes before the frame of the line above ({previousFrame}); events must be in frame order");
        return (frame, what);
    }
}
