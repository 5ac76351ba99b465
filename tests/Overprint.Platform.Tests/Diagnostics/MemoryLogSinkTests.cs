/*
 * Logs 10,000 numbered lines to a bounded and an unbounded memory sink and compares what they
 * retain.
 */
using Overprint.Platform.Diagnostics;
using Xunit;

namespace Overprint.Platform.Tests.Diagnostics;

public sealed class MemoryLogSinkTests
{
    [Fact]
    public void ABoundedSink_KeepsTheNewestLinesInOrder_WhileAnUnboundedOneKeepsAll()
    {
        var bounded = new MemoryLogSink(100);
        var all = new MemoryLogSink();
        var log = new Log();
        log.AddSink(bounded);
        log.AddSink(all);
        for (var i = 0; i < 10_000; i++)
        {
            log.Info($"line {i}");
        }

        Assert.InRange(bounded.Lines.Count, 1, 100);
        Assert.Equal("line 9999", bounded.Lines[^1].Text);
        // Dropping the five characters of "line " leaves the number; an unbroken run ending at
        // 9999 proves that only the oldest lines were discarded.
        var numbers = bounded.Lines.Select(l => int.Parse(l.Text[5..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.Equal(10_000, all.Lines.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => new MemoryLogSink(0));
    }
}
