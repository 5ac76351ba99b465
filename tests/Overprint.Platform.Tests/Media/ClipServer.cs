/*
 * Plain HTTP is spoken by hand over TCP. The constructor starts the listener and the accept loop,
 * and each accepted client gets its own Serve task, which alternates between ReadHead and Answer
 * so that one connection can carry several requests. All waits share one stop token, so Dispose
 * ends the accept loop, pending reads and the connections that are held silent on purpose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.Platform.Tests.Media;

/// <summary>
/// A loopback HTTP server over a folder of clips: "/files/NAME" with byte ranges, "/half/NAME" that sends the first
/// half and then holds the connection silent, "/silent/..." that never answers, and 404 for anything else.
/// </summary>
public sealed class ClipServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back from the started listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;

    public ClipServer(string root)
    {
        _root = root;
        _listener.Start();
        // The task is not awaited, so the constructor returns while accepting goes on. The
        // listener has to be started first.
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        // Cancelling wakes the infinite delays and pending reads in the open connections, which
        // stopping the listener alone would not do.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Shutdown arrives here as a cancellation or as an error from the stopped
                // listener, and both end the loop quietly.
                return;
            }
            // Not awaited, so a connection held silent does not keep the next client waiting.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                while (await ReadHead(stream) is { } head)
                {
                    if (!await Answer(stream, head))
                    {
                        return;
                    }
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // Reading one byte at a time stops exactly after the blank line and leaves whatever
            // follows in the stream. A count of zero means the client closed, and the null ends
            // Serve's loop.
            if (await stream.ReadAsync(one, _stop.Token) == 0)
            {
                return null;
            }
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    private async Task<bool> Answer(NetworkStream stream, string head)
    {
        // The second word of the request line: "GET /files/count.mp4 HTTP/1.1" gives
        // "/files/count.mp4".
        string path = head.Split(' ')[1];
        if (path.StartsWith("/silent/", StringComparison.Ordinal))
        {
            // Only the stop token ends this wait, by an exception that Serve catches.
            await Task.Delay(Timeout.Infinite, _stop.Token);
        }
        bool half = path.StartsWith("/half/", StringComparison.Ordinal);
        string? name = half ? path["/half/".Length..] : path.StartsWith("/files/", StringComparison.Ordinal) ? path["/files/".Length..] : null;
        string file = Path.Combine(_root, name ?? "-");
        if (name is null || name.Contains('/', StringComparison.Ordinal) || !File.Exists(file))
        {
            // The explicit zero length tells the client that no body follows, so the connection
            // can take another request.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"), _stop.Token);
            return true;
        }
        byte[] bytes = await File.ReadAllBytesAsync(file, _stop.Token);
        long from = 0;
        long to = bytes.Length - 1;
        string? range = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase));
        if (range is not null)
        {
            // "100-" splits into "100" and an empty part, which leaves the end at the last byte.
            // An end past the file is capped there too.
            string[] parts = range["Range: bytes=".Length..].Split('-');
            from = long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[1].Length > 0)
            {
                to = Math.Min(to, long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        string status = range is null ? "200 OK" : "206 Partial Content";
        // Both ends of the range are inclusive, hence the + 1: bytes 100 to 199 are 100 bytes.
        string headers = $"HTTP/1.1 {status}\r\nContent-Type: video/mp4\r\nAccept-Ranges: bytes\r\nContent-Length: {to - from + 1}\r\n" +
            (range is null ? "" : $"Content-Range: bytes {from}-{to}/{bytes.Length}\r\n") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(headers), _stop.Token);
        if (half)
        {
            // The headers have promised the full length, but the body stops at the middle of the
            // file, not of the range. For a 1000-byte file, a range from 400 gets 100 bytes and
            // one from 600 gets none.
            long stopAt = Math.Min(to + 1, bytes.Length / 2);
            if (from < stopAt)
            {
                await stream.WriteAsync(bytes.AsMemory((int)from, (int)(stopAt - from)), _stop.Token);
            }
            await stream.FlushAsync(_stop.Token);
            await Task.Delay(Timeout.Infinite, _stop.Token);
        }
        await stream.WriteAsync(bytes.AsMemory((int)from, (int)(to - from + 1)), _stop.Token);
        return true;
    }
}
