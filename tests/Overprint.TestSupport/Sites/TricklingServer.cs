using Overprint.TestSupport.Loopback;

namespace Overprint.TestSupport.Sites;

/// <summary>
/// A loopback HTTP server that answers every GET with one body, sent only as far as the test releases it,
/// so download progress can be observed at chosen points.
/// </summary>
public sealed class TricklingServer : IDisposable
{
    private readonly byte[] body;
    private readonly LoopbackHttpServer server;
    private int releasedTo;
    private TaskCompletionSource moved = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TricklingServer(byte[] body)
    {
        this.body = body ?? throw new ArgumentNullException(nameof(body));
        server = new LoopbackHttpServer((_, exchange) => TrickleAsync(exchange));
    }

    /// <summary>Scheme, host and port.</summary>
    public string BaseUrl => server.BaseUrl;

    /// <summary>Lets the body go out up to byte <paramref name="count"/>.</summary>
    public void ReleaseTo(int count)
    {
        Volatile.Write(ref releasedTo, Math.Min(count, body.Length));
        Interlocked.Exchange(ref moved, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    public void Dispose()
    {
        ReleaseTo(body.Length);
        server.Dispose();
    }

    private async Task TrickleAsync(LoopbackExchange exchange)
    {
        await exchange.WriteAsync(exchange.HeadOf(new LoopbackReply(200, body) { Headers = [new("Content-Type", "application/octet-stream")] }));
        var sent = 0;
        while (sent < body.Length)
        {
            // The signal is taken before the mark, so a release between the two is not missed.
            var signal = Volatile.Read(ref moved).Task;
            var to = Volatile.Read(ref releasedTo);
            if (to > sent)
            {
                await exchange.WriteAsync(body.AsMemory(sent, to - sent));
                sent = to;
            }
            else
            {
                await signal.WaitAsync(exchange.Stopping);
            }
        }
    }
}
