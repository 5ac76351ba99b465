using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Overprint.Content.Serving;

namespace Overprint.TestSupport.Sites;

/// <summary>
/// Serves a content tree over loopback HTTP on a free port, and can keep downloads in progress: the first download
/// of one file stops half-way until <see cref="Release"/>, or every file the tree lacks stalls after its first
/// bytes until the server is disposed. The viewer then shows a download in progress for as long as a script needs
/// to look at it, however fast the machine is.
/// </summary>
public sealed class HoldingContentServer : IDisposable
{
    private static readonly TimeSpan LongestHold = TimeSpan.FromMinutes(2);

    private readonly string root;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<string> requests = new();
    private readonly Task accepting;
    private readonly RecognitionService recognition;
    private string? heldPath;
    private int holds;
    private bool stallMissing;

    public HoldingContentServer(string root)
    {
        this.root = Path.GetFullPath(root);
        recognition = new RecognitionService(this.root);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        accepting = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>The request paths so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();

    /// <summary>Holds the body of the first GET whose path ends with <paramref name="pathEnd"/> at half its length.</summary>
    public void HoldFirstDownloadOf(string pathEnd) => heldPath = pathEnd;

    /// <summary>
    /// Answers a GET for a file the tree lacks with the headers and first bytes of a large body, and then nothing
    /// more until the server is disposed.
    /// </summary>
    public void StallEveryMissingFile() => stallMissing = true;

    /// <summary>Lets the held download finish.</summary>
    public void Release() => released.TrySetResult();

    public void Dispose()
    {
        Release();
        stop.Cancel();
        listener.Stop();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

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
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (method, path, length) = await ReadRequestAsync(stream);
                requests.Enqueue(path);
                if (method == "POST" && path == RecognitionService.Path)
                {
                    await RecognizeAsync(stream, length);
                    return;
                }

                if (path == "/" && method is "GET" or "HEAD")
                {
                    // Connectivity checks ask for the bare root.
                    await WriteAsync(stream, Header("200 OK", 0));
                    return;
                }

                var file = Resolve(path);
                if (method == "GET" && file is null && stallMissing)
                {
                    await WriteAsync(stream, Header("200 OK", 1_000_000));
                    await stream.WriteAsync(new byte[4096], stop.Token);
                    await stream.FlushAsync(stop.Token);
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }

                if (method is not ("GET" or "HEAD") || file is null)
                {
                    await WriteAsync(stream, Header(method is "GET" or "HEAD" ? "404 Not Found" : "405 Method Not Allowed", 0));
                    return;
                }

                var body = await File.ReadAllBytesAsync(file, stop.Token);
                await WriteAsync(stream, Header("200 OK", body.Length));
                if (method == "HEAD")
                {
                    return;
                }

                var first = heldPath is { } held && path.EndsWith(held, StringComparison.Ordinal) && Interlocked.Exchange(ref holds, 1) == 0 ? body.Length / 2 : body.Length;
                await stream.WriteAsync(body.AsMemory(0, first), stop.Token);
                await stream.FlushAsync(stop.Token);
                if (first < body.Length)
                {
                    await released.Task.WaitAsync(LongestHold, stop.Token);
                    await stream.WriteAsync(body.AsMemory(first), stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or TimeoutException or ObjectDisposedException)
            {
                // The viewer hung up or the test ended; nothing to answer.
            }
        }
    }

    // A path that names nothing inside the tree (or climbs out of it) is simply not found.
    private string? Resolve(string path)
    {
        var decoded = Uri.UnescapeDataString(path).TrimStart('/');
        if (decoded.Split('/').Any(s => s is "" or "." or ".."))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, decoded));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    // The content server's recognition endpoint, so that the desk's pixel mode finds prints here too.
    private async Task RecognizeAsync(NetworkStream stream, long length)
    {
        var (status, text) = length > RecognitionService.MaxBodyBytes ? (413, "too large\n") : recognition.Respond(await ReadBodyAsync(stream, (int)length));
        var bytes = Encoding.UTF8.GetBytes(text);
        await WriteAsync(stream, $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Refused")}\r\nContent-Length: {bytes.Length}\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(bytes, stop.Token);
        await stream.FlushAsync(stop.Token);
    }

    private async Task<byte[]> ReadBodyAsync(NetworkStream stream, int length)
    {
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, stop.Token);
        return body;
    }

    private async Task<(string Method, string Path, long Length)> ReadRequestAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(buffer, stop.Token) == 0 || head.Length > 16 * 1024)
            {
                throw new IOException("incomplete request");
            }

            head.Append((char)buffer[0]);
        }

        var lines = head.ToString().Split("\r\n");
        var parts = lines[0].Split(' ');
        var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => long.TryParse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0).FirstOrDefault();
        if (parts.Length < 2)
        {
            throw new IOException("malformed request line");
        }

        var target = parts[1];
        var query = target.IndexOf('?', StringComparison.Ordinal);
        return (parts[0], query < 0 ? target : target[..query], length);
    }

    private static string Header(string status, long length) =>
        $"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";

    private async Task WriteAsync(NetworkStream stream, string text)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);
        await stream.FlushAsync(stop.Token);
    }
}
