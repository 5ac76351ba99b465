using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Overprint.Content.Serving.Http;

/// <summary>
/// An HTTP/1.1 server on plain sockets: accepts connections, runs each as an <see cref="HttpConnection"/>, and
/// closes those whose client has kept them waiting past a deadline. Our own rather than Kestrel so that a file's
/// bytes can go from the page cache to the socket (sendfile) instead of through the server's buffers.
/// </summary>
internal sealed class HttpServer : IAsyncDisposable
{
    private readonly Socket listener;
    private readonly HttpLimits limits;
    private readonly Func<HttpExchange, ValueTask> handler;
    private readonly Action<HttpExchange, TimeSpan>? log;
    private readonly ConcurrentDictionary<HttpConnection, Task> connections = new();
    private readonly Timer reaper;
    private readonly Task accepting;
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool stopping;

    public HttpServer(IPEndPoint endPoint, HttpLimits limits, Func<HttpExchange, ValueTask> handler, Action<HttpExchange, TimeSpan>? log)
    {
        this.limits = limits;
        this.handler = handler;
        this.log = log;
        listener = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // A restarted server can bind at once while the old one's connections wait out TIME_WAIT.
                listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            }

            listener.Bind(endPoint);
            listener.Listen(1024);
        }
        catch
        {
            listener.Dispose();
            throw;
        }

        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        var tick = TimeSpan.FromTicks(Math.Clamp(Math.Min(limits.HeadTimeout.Ticks, limits.TransferTimeout.Ticks) / 4, TimeSpan.TicksPerMillisecond * 20, TimeSpan.TicksPerSecond));
        reaper = new Timer(_ => Reap(), null, tick, tick);
        accepting = AcceptAsync();
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>Completes when the server has stopped.</summary>
    public Task Stopped => stopped.Task;

    public async ValueTask DisposeAsync()
    {
        stopping = true;
        listener.Dispose();
        await reaper.DisposeAsync();
        await accepting;
        foreach (var connection in connections.Keys)
        {
            connection.Abort();
        }

        await Task.WhenAll(connections.Values);
        stopped.TrySetResult();
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync();
            }
            catch (Exception e) when (stopping || e is ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // A connection reset before it was taken, or descriptors running out: the next may do, in a moment.
                await Task.Delay(10);
                continue;
            }

            socket.NoDelay = true;
            var connection = new HttpConnection(socket, limits, handler, log);
            // Entered before it runs, so a connection that ends at once is not left behind in the set.
            connections[connection] = Task.CompletedTask;
            connections.TryUpdate(connection, Run(connection), Task.CompletedTask);
        }
    }

    private async Task Run(HttpConnection connection)
    {
        // Off the accept loop: the first request may be waiting already.
        await Task.Yield();
        try
        {
            await connection.RunAsync();
        }
        catch (Exception e)
        {
            await Console.Error.WriteLineAsync($"overprint serve: a connection failed: {e}");
        }
        finally
        {
            connections.TryRemove(connection, out _);
        }
    }

    private void Reap()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var connection in connections.Keys)
        {
            if (connection.Overdue(now))
            {
                connection.Abort();
            }
        }
    }
}
