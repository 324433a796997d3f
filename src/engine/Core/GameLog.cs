namespace Swingcup.Engine;

/// <summary>
/// The game's log: plain lines without level or time stamp. Lines go to every attached sink
/// (console, file) and are kept in memory so tests can read them. A sink that fails (a full
/// disk, a closed console) is dropped with one line on the others, and the game goes on.
/// </summary>
public sealed class GameLog
{
    private readonly List<string> lines = [];
    private readonly List<Sink> sinks = [];

    /// <summary>Lines kept in memory; the oldest are dropped past this count.</summary>
    public int MemoryLimit { get; set; } = 10_000;

    public IReadOnlyList<string> Lines => lines;

    public event Action<string>? LineWritten;

    /// <summary>
    /// Lines the player must know about even when nobody reads the log: progress that is not
    /// saved, a recording not written, a save kept aside. A headless run prints them.
    /// </summary>
    public event Action<string>? FailureWritten;

    /// <summary>
    /// Adds a sink. A sink that is not flushed at every line (a file) keeps its lines in its
    /// buffer until <see cref="Flush"/>, so a chatty run costs no disk write per line.
    /// </summary>
    public void AddSink(TextWriter writer, string name = "console", bool flushEachLine = true) => sinks.Add(new Sink(writer, name, flushEachLine));

    public void Write(string line)
    {
        if (lines.Count >= MemoryLimit) lines.RemoveRange(0, lines.Count / 2);
        lines.Add(line);
        List<Sink>? failed = null;
        foreach (var s in sinks)
        {
            if (!Try(s, line)) (failed ??= []).Add(s);
        }
        LineWritten?.Invoke(line);
        if (failed is not null) Drop(failed);
    }

    /// <summary>Writes a line the player must know about (see <see cref="FailureWritten"/>).</summary>
    public void WriteFailure(string line)
    {
        Write(line);
        FailureWritten?.Invoke(line);
    }

    /// <summary>Writes out what buffered sinks hold (at exit, and on a crash); a sink that fails is dropped.</summary>
    public void Flush()
    {
        var failed = sinks.Where(s => !Try(s, null)).ToList();
        if (failed.Count > 0) Drop(failed);
    }

    public bool Contains(string line) => lines.Contains(line);

    public int Count(string line) => lines.Count(l => l == line);

    public void Clear() => lines.Clear();

    /// <summary>
    /// Writes a line to a sink (flushed if the sink wants every line out at once), or with no
    /// line only flushes it; false when the sink failed. No delegate: every log line comes here.
    /// </summary>
    private static bool Try(Sink s, string? line)
    {
        try
        {
            if (line is not null) s.Writer.WriteLine(line);
            if (line is null || s.FlushEachLine) s.Writer.Flush();
            return true;
        }
        catch (IOException e)
        {
            s.Error = e.Message;
            return false;
        }
        catch (ObjectDisposedException)
        {
            s.Error = "it was closed";
            return false;
        }
    }

    private void Drop(List<Sink> failed)
    {
        foreach (var s in failed)
        {
            sinks.Remove(s);
            // What the writer still buffers cannot be written either; it is let go unflushed.
        }
        foreach (var s in failed) WriteFailure($"log: cannot write to {s.Name} ({s.Error}); the log goes on without it");
    }

    private sealed class Sink(TextWriter writer, string name, bool flushEachLine)
    {
        public TextWriter Writer { get; } = writer;

        public string Name { get; } = name;

        public bool FlushEachLine { get; } = flushEachLine;

        public string Error { get; set; } = "";
    }
}
