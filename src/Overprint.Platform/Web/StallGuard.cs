using System.Diagnostics;

namespace Overprint.Platform.Web;

/// <summary>
/// Reads a response body but gives up when fewer than <see cref="MinimumBytes"/> arrive within the stall limit: a
/// server that goes quiet with the socket open, or drips a byte now and then, would otherwise hold a load for ever.
/// </summary>
internal sealed class StallGuard : IDisposable
{
    /// <summary>What a stall window must bring to count as progress.</summary>
    public const int MinimumBytes = 1024;

    private readonly Stream stream;
    private readonly TimeSpan limit;
    private readonly CancellationToken outer;
    private readonly CancellationTokenSource timer;
    private long windowStart = Stopwatch.GetTimestamp();
    private long windowBytes;

    public StallGuard(Stream stream, TimeSpan limit, CancellationToken outer)
    {
        this.stream = stream;
        this.limit = limit;
        this.outer = outer;
        timer = CancellationTokenSource.CreateLinkedTokenSource(outer);
    }

    /// <summary>One read; <paramref name="receivedSoFar"/> only goes into the failure's message.</summary>
    public async ValueTask<int> ReadAsync(Memory<byte> buffer, long receivedSoFar)
    {
        if (limit == Timeout.InfiniteTimeSpan)
        {
            return await stream.ReadAsync(buffer, outer).ConfigureAwait(false);
        }
        TimeSpan left = limit - Stopwatch.GetElapsedTime(windowStart);
        if (left <= TimeSpan.Zero)
        {
            throw Stalled(receivedSoFar);
        }
        timer.CancelAfter(left);
        int read;
        try
        {
            read = await stream.ReadAsync(buffer, timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!outer.IsCancellationRequested && timer.IsCancellationRequested)
        {
            throw Stalled(receivedSoFar);
        }
        windowBytes += read;
        if (windowBytes >= MinimumBytes)
        {
            windowStart = Stopwatch.GetTimestamp();
            windowBytes = 0;
        }
        return read;
    }

    private StalledException Stalled(long receivedSoFar) => new(FormattableString.Invariant(
        $"The download stalled: less than {MinimumBytes} bytes arrived in {limit.TotalSeconds:0.###} s ({receivedSoFar} bytes in all)."));

    public void Dispose() => timer.Dispose();
}
