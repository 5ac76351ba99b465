/*
 * Serves canned HTTP replies over raw sockets. An accept loop runs in the background and gives
 * every connection its own task, which reads the request head, records it in Requests, asks the
 * handler for a Reply by path and writes it out, whole or in two halves. Every reply announces
 * that the connection will close, so a client needs a new one per request.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.Platform.Tests.Web;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 with an ephemeral port, so tests can shape responses byte by byte.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Reply> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <summary>
    /// CloseMidBody breaks off after half the body. HoldSecondHalf waits there for a release.
    /// NoLength omits Content-Length, which leaves the closing connection to mark the end of the
    /// body.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, bool CloseMidBody = false, SemaphoreSlim? HoldSecondHalf = null, string Reason = "OK", bool NoLength = false);

    public LoopbackServer(Func<string, Reply> handler)
    {
        _handler = handler;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Filled from the connection tasks under a lock on the list itself. An entry is the request
    /// line followed by the header lines.
    /// </summary>
    public List<string> Requests { get; } = [];

    /// <summary>
    /// Released after the first write of a reply, also when that write held the whole body.
    /// </summary>
    public SemaphoreSlim FirstHalfSent { get; } = new(0);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener makes the accept throw, which is
                // how the loop ends.
                return;
            }
            // Not awaited, so a held reply does not keep other connections waiting. The handler
            // can therefore run on several threads at once.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                string? requestLine = await reader.ReadLineAsync();
                string headers = "";
                string? line;
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
                {
                    headers += line + "\n";
                }
                // "GET /x HTTP/1.1" gives "/x"; a connection closed without a request line gives
                // "/".
                string path = requestLine?.Split(' ')[1] ?? "/";
                lock (Requests)
                {
                    Requests.Add(requestLine + "\n" + headers);
                }
                Reply reply = _handler(path);
                string head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\n{(reply.NoLength ? "" : $"Content-Length: {reply.Body.Length}\r\n")}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                // Rounds down: a body of 5 bytes goes out as 2 and then 3.
                int half = reply.Body.Length / 2;
                await stream.WriteAsync(reply.Body.AsMemory(0, reply.CloseMidBody || reply.HoldSecondHalf is not null ? half : reply.Body.Length));
                await stream.FlushAsync();
                FirstHalfSent.Release();
                if (reply.CloseMidBody)
                {
                    // Lingering for zero seconds turns the close into a reset, so the client sees
                    // a broken connection and not an orderly end.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                if (reply.HoldSecondHalf is { } hold)
                {
                    // Gives up waiting after 20 seconds and sends the rest anyway, so a forgotten
                    // release does not hang the task.
                    await hold.WaitAsync(TimeSpan.FromSeconds(20));
                    await stream.WriteAsync(reply.Body.AsMemory(half));
                }
            }
            catch (IOException)
            {
            }
            catch (SocketException)
            {
            }
        }
    }

    public void Dispose()
    {
        // Ends the accept loop and waits briefly for it; connection tasks already running are not
        // waited for.
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}
