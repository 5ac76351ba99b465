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

    private readonly Stream _stream;
    private readonly TimeSpan _limit;
    private readonly CancellationToken _outer;
    private readonly CancellationTokenSource _timer;
    private long _windowStart = Stopwatch.GetTimestamp();
    private long _windowBytes;

    public StallGuard(Stream stream, TimeSpan limit, CancellationToken outer)
    {
        _stream = stream;
        _limit = limit;
        _outer = outer;
        _timer = CancellationTokenSource.CreateLinkedTokenSource(outer);
    }

    /// <summary>One read; <paramref name="receivedSoFar"/> only goes into the failure's message.</summary>
    public async ValueTask<int> ReadAsync(Memory<byte> buffer, long receivedSoFar)
    {
        if (_limit == Timeout.InfiniteTimeSpan)
        {
            return await _stream.ReadAsync(buffer, _outer).ConfigureAwait(false);
        }
        TimeSpan left = _limit - Stopwatch.GetElapsedTime(_windowStart);
        if (left <= TimeSpan.Zero)
        {
            throw Stalled(receivedSoFar);
        }
        _timer.CancelAfter(left);
        int read;
        try
        {
            read = await _stream.ReadAsync(buffer, _timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!_outer.IsCancellationRequested && _timer.IsCancellationRequested)
        {
            throw Stalled(receivedSoFar);
        }
        _windowBytes += read;
        if (_windowBytes >= MinimumBytes)
        {
            _windowStart = Stopwatch.GetTimestamp();
            _windowBytes = 0;
        }
        return read;
    }

    private StalledException Stalled(long receivedSoFar) => new(FormattableString.Invariant(
        $"The download stalled: less than {MinimumBytes} bytes arrived in {_limit.TotalSeconds:0.###} s ({receivedSoFar} bytes in all)."));

    public void Dispose() => _timer.Dispose();
}
