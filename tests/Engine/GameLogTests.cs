using Swingcup.Engine;
using Xunit;

namespace Swingcup.Tests.Engine;

public sealed class GameLogTests
{
    // A file sink is written in blocks: lines wait in its buffer until the log is flushed
    // (at exit, or on a crash), so a chatty run costs no disk write per line.
    [Fact]
    public void ABufferedSinkHoldsItsLinesUntilTheLogIsFlushed()
    {
        var file = new StringWriter();
        var buffered = new BufferedWriter(file);
        var log = new GameLog();
        log.AddSink(buffered, "swingcup.log", flushEachLine: false);

        log.Write("one");
        log.Write("two");
        Assert.Equal("", file.ToString());

        log.Flush();
        Assert.Equal("one\ntwo\n", file.ToString().Replace("\r", "", StringComparison.Ordinal));
    }

    // A sink on a full disk is dropped with one line, said as a failure the player must know,
    // and the log goes on with its other sinks; nothing is thrown.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASinkOnAFullDiskIsDroppedWithOneLine(bool flushEachLine)
    {
        var console = new StringWriter();
        var log = new GameLog();
        var failures = new List<string>();
        log.FailureWritten += failures.Add;
        log.AddSink(console);
        log.AddSink(new FullDisk(), "swingcup.log", flushEachLine);

        for (int i = 0; i < 3; i++) log.Write($"line {i}");
        log.Flush();
        log.Write("after");

        var failure = Assert.Single(failures);
        Assert.StartsWith("log: cannot write to swingcup.log (No space left on device)", failure, StringComparison.Ordinal);
        Assert.Contains("after", console.ToString(), StringComparison.Ordinal);
        Assert.Equal(1, log.Count(failure));
    }

    /// <summary>Passes text on only when flushed, as a file stream's buffer does.</summary>
    private sealed class BufferedWriter(TextWriter inner) : TextWriter
    {
        private readonly System.Text.StringBuilder pending = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => pending.Append(value);

        public override void Flush()
        {
            inner.Write(pending.ToString());
            pending.Clear();
        }
    }

    /// <summary>Fails every write and flush the way a file on a full disk does.</summary>
    private sealed class FullDisk : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw new IOException("No space left on device");

        public override void Flush() => throw new IOException("No space left on device");
    }
}
