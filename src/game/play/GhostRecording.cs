using System.Globalization;
using System.Text;
using Swingcup.Engine;

namespace Swingcup.Game.Play;

/// <summary>A ghost file that cannot be used, with the file (and line) at fault.</summary>
public sealed class GhostFormatException(string message) : Exception(message);

/// <summary>
/// The recording of a best run of one level scene, from which its ghost is played: the scene
/// slot, the seed of the run, the result it reached (score and the number of level frames from
/// the level's first frame to the landing, that frame included) and every press and release by
/// level frame (0 is the level's first frame). Played from a fresh start of that scene it gives
/// the same run, unless the level or the rules have changed since (then it is stale).
/// <code>
/// swingcup-ghost 1
/// scene 3
/// seed 1
/// result 45 1002
/// 20 down
/// 141 up
/// </code>
/// The file stays small: at most <see cref="MaxEvents"/> presses and releases within
/// <see cref="MaxFrames"/> frames, and no more than <see cref="MaxFileBytes"/> is read.
/// </summary>
public sealed record GhostRecording(int Scene, int Seed, int Score, int Frames, IReadOnlyList<InputEvent> Events)
{
    public const string Header = "swingcup-ghost";

    public const int Version = 1;

    /// <summary>
    /// Three minutes of level frames: a best run takes well under a minute, and a ghost is played
    /// out whole before its level starts (about 50 µs a frame), so a longer one would hold the window up.
    /// </summary>
    public const int MaxFrames = 60 * 60 * 3;

    /// <summary>A press and a release every frame for over a minute.</summary>
    public const int MaxEvents = 10000;

    public const long MaxFileBytes = 256 * 1024;

    /// <summary>The file of a scene's ghost in the data folder: "ghost.3.txt".</summary>
    public static string FileName(int scene) => "ghost." + scene.ToString(CultureInfo.InvariantCulture) + ".txt";

    /// <summary>The recorded time of the run in seconds of game time.</summary>
    public double Seconds => Frames / 60.0;

    /// <summary>Whether a run of this scene with this score and length beats this one: a higher score, or the same score sooner.</summary>
    public bool IsBeatenBy(int score, int frames) => score > Score || (score == Score && frames < Frames);

    public string Format()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(Header).Append(' ').Append(Version).Append('\n');
        sb.Append("scene ").Append(Scene.ToString(inv)).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(inv)).Append('\n');
        sb.Append("result ").Append(Score.ToString(inv)).Append(' ').Append(Frames.ToString(inv)).Append('\n');
        foreach (var e in Events) sb.Append(e.Frame.ToString(inv)).Append(e.Down ? " down\n" : " up\n");
        return sb.ToString();
    }

    /// <summary>What is wrong with this recording as a ghost, or null when it can be kept.</summary>
    public string? Problem()
    {
        if (Scene < 1 || Scene > KeepVariables.LevelSceneCount) return $"scene {Scene} is not a level scene (1 to {KeepVariables.LevelSceneCount})";
        if (Score < 0) return $"the score {Score} is below 0";
        if (Frames < 1 || Frames > MaxFrames) return $"the run's {Frames} frames are not from 1 to {MaxFrames}";
        if (Events.Count > MaxEvents) return $"it holds {Events.Count} presses and releases, more than {MaxEvents}";
        long last = -1;
        foreach (var e in Events)
        {
            if (e.Frame < last || e.Frame < 0 || e.Frame >= Frames) return $"a press or release at frame {e.Frame} is out of order or outside the run";
            last = e.Frame;
        }
        return null;
    }

    /// <summary>Writes the file beside its final place first, then moves it over the old one, so a failed write leaves the old ghost whole.</summary>
    public void Save(string path)
    {
        var shown = Printable.Text(path);
        if (Problem() is string problem) throw new GhostFormatException($"{shown}: not written: {problem}");
        if (FileGuard.CheckWritable(path) is string cannot) throw new GhostFormatException($"{shown}: not written: it {cannot}");
        var bytes = Encoding.UTF8.GetBytes(Format());
        try
        {
            FileGuard.WriteWhole(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GhostFormatException($"{shown}: not written: {Printable.Text(e.Message)}");
        }
    }

    /// <summary>Reads a ghost file; anything wrong gives one message naming the file and, where it lies, the line.</summary>
    public static GhostRecording Load(string path)
    {
        var shown = Printable.Text(path);
        var kind = FileGuard.KindOf(path);
        if (kind == FileKind.Missing) throw new GhostFormatException($"{shown}: no such file");
        if (kind != FileKind.Regular) throw new GhostFormatException($"{shown}: not a plain file");
        string text;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) throw new GhostFormatException($"{shown}: larger than {MaxFileBytes / 1024} KB, which no ghost is");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GhostFormatException($"{shown}: cannot be read: {Printable.Text(e.Message)}");
        }
        return Parse(text, shown);
    }

    public static GhostRecording Parse(string text, string shown)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        int n = 0;
        string Next(out int lineNumber)
        {
            while (n < lines.Length && lines[n].Trim().Length == 0) n++;
            lineNumber = n + 1;
            return n < lines.Length ? lines[n++].Trim() : "";
        }
        GhostFormatException Bad(int line, string what) => new($"{shown}, line {line}: {what}");
        int Number(string word, int line, string value)
        {
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) throw Bad(line, $"{word} needs a whole number, not '{Printable.Text(value, 40)}'");
            return v;
        }
        int Field(string word)
        {
            var line = Next(out var at);
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || parts[0] != word) throw Bad(at, $"expected \"{word} N\", found '{Printable.Text(line, 40)}'");
            return Number(word, at, parts[1]);
        }

        var head = Next(out var headAt);
        if (head != $"{Header} {Version}") throw Bad(headAt, $"not a ghost file (it should start with \"{Header} {Version}\")");
        int scene = Field("scene");
        int seed = Field("seed");
        var result = Next(out var resultAt).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (result.Length != 3 || result[0] != "result") throw Bad(resultAt, "expected \"result SCORE FRAMES\"");
        int score = Number("result", resultAt, result[1]);
        int frames = Number("result", resultAt, result[2]);
        var events = new List<InputEvent>();
        while (true)
        {
            var line = Next(out var at);
            if (line.Length == 0) break;
            if (events.Count >= MaxEvents) throw Bad(at, $"more than {MaxEvents} presses and releases");
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || parts[1] is not ("down" or "up")) throw Bad(at, $"expected \"FRAME down\" or \"FRAME up\", found '{Printable.Text(line, 40)}'");
            events.Add(new InputEvent(Number("a press", at, parts[0]), parts[1] == "down"));
        }
        var ghost = new GhostRecording(scene, seed, score, frames, events);
        if (ghost.Problem() is string problem) throw new GhostFormatException($"{shown}: {problem}");
        return ghost;
    }
}
