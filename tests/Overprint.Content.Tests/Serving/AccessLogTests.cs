/*
 * Feeds entries to an access log whose output and flush are captured by callbacks, then disposes
 * the log and compares the lines. Disposal comes before the assertions because it is what waits
 * for queued entries to be written.
 */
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
        // The flush callback stores how many lines were out at that moment, so 2000 at the end
        // means the last flush followed the last line.
        var log = new AccessLog(line => written.Add(new string(line)), () => flushedAt = written.Count, TimeSpan.FromMilliseconds(gatherMs));
        for (var i = 0; i < 2000; i++)
        {
            log.Write(new AccessEntry("127.0.0.1", "GET", $"/line/{i}", "HTTP/1.1", 200, i, null, TimeSpan.FromMilliseconds(0.25)));
            if (i % 500 == 0)
            {
                await Task.Yield();
            }
        }

        await log.DisposeAsync();

        Assert.Equal(Enumerable.Range(0, 2000).Select(i => $"127.0.0.1 \"GET /line/{i} HTTP/1.1\" 200 {i} 0.3ms"), written);
        Assert.Equal(2000, flushedAt);
    }

    [Fact]
    public async Task ALineLongerThanTheWritersBufferIsWrittenWhole()
    {
        var written = new List<string>();
        var log = new AccessLog(line => written.Add(new string(line)), null, TimeSpan.Zero);
        var target = "/" + new string('a', 3000);
        log.Write(new AccessEntry("::1", "HEAD", target, "HTTP/1.0", 206, null, "bytes=0-9", TimeSpan.FromMilliseconds(12.34)));
        await log.DisposeAsync();

        // A null size prints as "-", and 12.34 ms is rounded to 12.3.
        Assert.Equal([$"::1 \"HEAD {target} HTTP/1.0\" 206 - range=bytes=0-9 12.3ms"], written);
    }
}
