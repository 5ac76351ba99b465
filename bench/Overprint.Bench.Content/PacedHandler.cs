/*
 * Slows each response body to a fixed bit rate by wrapping its stream. SendAsync lets the inner
 * handler fetch the response, then swaps its content for one that reads through a PacedStream.
 * That stream counts the bytes it has handed out and holds back each read until its own clock
 * reaches the time the total is due.
 */
using System.Diagnostics;

namespace Overprint.Bench.Content;

/// <summary>
/// Lets response bodies arrive no faster than a link of the given rate, as over a real network, for every request of
/// the client it is in: the plain download and the engine's load go through the same pace.
/// </summary>
public sealed class PacedHandler(double megabitsPerSecond) : DelegatingHandler(new HttpClientHandler())
{
    /// <summary>
    /// Megabits per second to bytes per millisecond: 100 gives 100 * 1,000,000 / 8 / 1000 = 12,500.
    /// </summary>
    private readonly double bytesPerMillisecond = megabitsPerSecond * 1_000_000 / 8 / 1000;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        var paced = new StreamContent(new PacedStream(body, bytesPerMillisecond));
        // The new content starts without the old one's headers, so type and length must be carried
        // over.
        foreach (var (name, values) in response.Content.Headers)
        {
            paced.Headers.TryAddWithoutValidation(name, values);
        }

        response.Content = paced;
        return response;
    }

    private sealed class PacedStream(Stream inner, double bytesPerMillisecond) : Stream
    {
        /// <summary>
        /// Starts when the body is wrapped, so the wait for the response headers is not counted.
        /// </summary>
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private long delivered;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => delivered; set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Small reads, as a link delivers them, each no earlier than the rate allows.
            var slice = buffer[..Math.Min(buffer.Length, 16 * 1024)];
            var read = await inner.ReadAsync(slice, cancellationToken).ConfigureAwait(false);
            delivered += read;
            // Due time is measured from the start of the body, not from the last read, so a late
            // read is caught up rather than adding delay. At 12,500 bytes/ms, 16,384 bytes are due
            // at about 1.31 ms.
            var due = delivered / bytesPerMillisecond;
            var early = due - clock.Elapsed.TotalMilliseconds;
            if (early >= 1)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(early), cancellationToken).ConfigureAwait(false);
            }

            // Spins away what the timer leaves, including waits under 1 ms. At the end of the body
            // nothing is added, so due has already passed.
            while (clock.Elapsed.TotalMilliseconds < due)
            {
                Thread.SpinWait(20);
            }

            return read;
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
