using Overprint.Content.Serving;
using Xunit;

namespace Overprint.Content.Tests.Serving;

public sealed class AccessLogTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public async Task EveryLineIsWrittenInOrderAndFlushedBeforeTheLogStops(int gatherMs)
    {
        var written = new List<string>();
        var flushedAt = -1;
        var log = new AccessLog(written.Add, () => flushedAt = written.Count, TimeSpan.FromMilliseconds(gatherMs));
        for (var i = 0; i < 2000; i++)
        {
            log.Write($"line {i}");
            if (i % 500 == 0)
            {
                await Task.Yield();
            }
        }

        await log.DisposeAsync();

        Assert.Equal(Enumerable.Range(0, 2000).Select(i => $"line {i}"), written);
        Assert.Equal(2000, flushedAt);
    }
}
