namespace Swingcup.Engine;

/// <summary>
/// The game's log: plain lines without level or time stamp. Lines go to every attached sink
/// (console, file) and are kept in memory so tests can read them.
/// </summary>
public sealed class GameLog
{
    private readonly List<string> lines = [];
    private readonly List<TextWriter> sinks = [];

    /// <summary>Lines kept in memory; the oldest are dropped past this count.</summary>
    public int MemoryLimit { get; set; } = 10_000;

    public IReadOnlyList<string> Lines => lines;

    public event Action<string>? LineWritten;

    public void AddSink(TextWriter writer) => sinks.Add(writer);

    public void Write(string line)
    {
        if (lines.Count >= MemoryLimit) lines.RemoveRange(0, lines.Count / 2);
        lines.Add(line);
        foreach (var s in sinks)
        {
            try
            {
                s.WriteLine(line);
                s.Flush();
            }
            catch (IOException)
            {
                // A full disk or a closed console must not stop the game.
            }
            catch (ObjectDisposedException)
            {
            }
        }
        LineWritten?.Invoke(line);
    }

    public bool Contains(string line) => lines.Contains(line);

    public int Count(string line) => lines.Count(l => l == line);

    public void Clear() => lines.Clear();
}
