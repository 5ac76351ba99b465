/*
 * Serves HTTP on a loopback port from the moment it is constructed. One accept loop hands each
 * connection to its own task, which reads the request head, asks the handler for a status and
 * body, writes one response and closes. The handler runs on pool threads, possibly several at
 * once, so state it shares with a test needs its own locking.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.Viewer.Tests.Fixtures;

/// <summary>A loopback HTTP server that answers every GET with the status and body its handler picks for the path.</summary>
public sealed class AnsweringServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; BaseUrl can only report it once Start has run.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, (int Status, byte[] Body)> answer;
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;

    public AnsweringServer(Func<string, (int Status, byte[] Body)> answer)
    {
        this.answer = answer;
        listener.Start();
        accepting = Task.Run(AcceptAsync);
    }

    /// <summary>Scheme, host and port.</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public void Dispose()
    {
        // Cancelling and stopping both break a pending accept. The token source is disposed last
        // because the loop still reads it while ending.
        stop.Cancel();
        listener.Stop();
        accepting.Wait(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var requestLine = await reader.ReadLineAsync() ?? "";
                // Headers are skipped up to the blank line; a closed connection yields null and
                // ends the loop too.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
                {
                }

                // "GET /a HTTP/1.1" gives "/a"; an empty request line falls back to "/".
                var path = requestLine.Split(' ') is [_, var p, ..] ? p : "/";
                var (status, body) = answer(path);
                var reason = ((HttpStatusCode)status).ToString();
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(body);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                // The client hung up.
            }
        }
    }
}
