/*
 * Accepts loopback connections in a background loop and serves each on its own task, parsing
 * requests by hand and answering through a LoopbackExchange. A request passes from RequestReader
 * into the recorded queue, then to a fixed reply, the handler or the 404; the next one is read
 * only after that answer has finished. The serving tasks and the test's own threads share the
 * answers, the recorded requests and the set of open connections, hence the concurrent
 * collections. One cancellation source ties the reads, holds and accepts together, and Dispose
 * cancels it before closing sockets.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.TestSupport.Loopback;

/// <summary>
/// A real HTTP/1.1 server on 127.0.0.1 with an ephemeral port, for tests that shape answers byte by byte: each
/// request goes to the reply fixed for its path (<see cref="Answer"/>), else to the handler, else 404. Replies
/// can stall, drip, come chunked, break off mid-body or be raw bytes; disposing ends every held connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Counts the closing blank line too: 65,536 bytes pass, one more drops the connection
    /// unanswered, whereas an oversized body gets a 413.
    /// </summary>
    private const int LongestHead = 64 * 1024;
    private const int LargestBody = 64 * 1024 * 1024;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<LoopbackRequest, LoopbackExchange, Task>? handler;
    private readonly ConcurrentDictionary<string, LoopbackReply> answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<LoopbackRequest> requests = new();
    /// <summary>
    /// Used as a set, the byte carrying nothing, so that Dispose can close connections still being
    /// served.
    /// </summary>
    private readonly ConcurrentDictionary<TcpClient, byte> open = new();
    private readonly Task accepting;

    /// <summary>A server that answers only the paths given to <see cref="Answer"/>, and 404 to the rest.</summary>
    public LoopbackHttpServer()
        : this((Func<LoopbackRequest, LoopbackExchange, Task>?)null)
    {
    }

    /// <summary>A server whose <paramref name="reply"/> picks each answer.</summary>
    public LoopbackHttpServer(Func<LoopbackRequest, LoopbackReply> reply)
        : this((request, exchange) => exchange.ReplyAsync(reply(request)))
    {
        ArgumentNullException.ThrowIfNull(reply);
    }

    /// <summary>A server whose <paramref name="handler"/> answers each request on its exchange as it likes.</summary>
    public LoopbackHttpServer(Func<LoopbackRequest, LoopbackExchange, Task>? handler)
    {
        this.handler = handler;
        listener.Start();
        // Comes last because AcceptAsync runs at once up to its first await, and so needs the
        // listener started.
        accepting = AcceptAsync();
    }

    /// <summary>
    /// The listener asks for port 0, so the real number is known only from the endpoint bound by
    /// Start.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Scheme, host and port.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string Url(string path) => BaseUrl + path;

    /// <summary>Every request read so far, in arrival order.</summary>
    public IReadOnlyList<LoopbackRequest> Requests => [.. requests];

    /// <summary>Answers every later request for <paramref name="path"/> (without its query) with <paramref name="reply"/>.</summary>
    public void Answer(string path, LoopbackReply reply) => answers[path] = reply ?? throw new ArgumentNullException(nameof(reply));

    /// <summary>
    /// Cancelling first lets the accept loop and pending holds end by the token; closing the
    /// clients then breaks whatever still waits on a socket. Only the accept loop is waited for, at
    /// most five seconds, not the serving tasks. One of those that asks for the token after the
    /// source is disposed gets an ObjectDisposedException, which ServeAsync catches.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var client in open.Keys)
        {
            client.Dispose();
        }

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

            // Registered before its task starts, so that the removal in ServeAsync's finally
            // cannot run ahead of the addition.
            open[client] = 0;
            // Task.Run keeps a handler's synchronous work from holding up the next accept.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var reader = new RequestReader(stream, stop.Token);
            while (await reader.NextAsync() is { } request)
            {
                // Recorded before answering, so a test that has its response in hand also finds
                // the request in Requests.
                requests.Enqueue(request);
                var exchange = new LoopbackExchange(client, stream, stop.Token);
                // Looked up afresh for each request, by case-sensitive path without query:
                // "/a?x=1" finds the reply for "/a".
                if (answers.TryGetValue(request.Path, out var fixedReply))
                {
                    await exchange.ReplyAsync(fixedReply);
                }
                else if (handler is not null)
                {
                    await handler(request, exchange);
                }
                else
                {
                    await exchange.ReplyAsync(LoopbackReply.NotFound);
                }

                // KeepAlive starts false on each new exchange and ReplyAsync leaves it alone, so a
                // fixed reply or the 404 closes the connection; a handler must set it for every
                // request.
                if (!exchange.KeepAlive || exchange.WasReset)
                {
                    break;
                }
            }
        }
        catch (TooLargeException)
        {
            // The reader throws before the request is queued, so a refused request does not appear
            // in Requests.
            await TryRefuseAsync(client);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException or TimeoutException)
        {
            // The client hung up, the test ended, a hold ran out, or the request was not HTTP: nothing more to answer.
        }
        finally
        {
            open.TryRemove(client, out _);
            client.Dispose();
        }
    }

    // A body past the limit is refused as a server would, not read.
    private async Task TryRefuseAsync(TcpClient client)
    {
        try
        {
            await new LoopbackExchange(client, client.GetStream(), stop.Token).ReplyAsync(new LoopbackReply(413, "request body too large\n"));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private sealed class TooLargeException : Exception;

    /// <summary>Reads requests off one connection, with what was read past a request kept for the next.</summary>
    private sealed class RequestReader(NetworkStream stream, CancellationToken stopping)
    {
        /// <summary>
        /// Bytes from start up to end are read but not yet consumed; start == end means the buffer
        /// must be refilled.
        /// </summary>
        private readonly byte[] buffer = new byte[16 * 1024];
        private int start;
        private int end;

        /// <summary>
        /// Null means the client closed cleanly between requests; an end after even one byte of a
        /// head throws instead.
        /// </summary>
        public async Task<LoopbackRequest?> NextAsync()
        {
            var headBytes = new List<byte>();
            while (!EndsWithBlankLine(headBytes))
            {
                if (start == end && !await FillAsync())
                {
                    return headBytes.Count == 0 ? null : throw new IOException("the request ended inside its head");
                }

                // Taken byte by byte to stop exactly at the blank line, leaving the body in the
                // buffer for BodyAsync.
                headBytes.Add(buffer[start++]);
                if (headBytes.Count > LongestHead)
                {
                    throw new InvalidDataException("request head too long");
                }
            }

            var head = Encoding.ASCII.GetString([.. headBytes]);
            var lines = head.Split("\r\n", StringSplitOptions.None);
            var parts = lines[0].Split(' ');
            if (parts.Length < 2)
            {
                throw new InvalidDataException("malformed request line");
            }

            var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2)
                .Select(p => new KeyValuePair<string, string>(p[0].Trim(), p[1].Trim())).ToList();
            var body = await BodyAsync(headers);
            return new LoopbackRequest(parts[0], parts[1], headers, body, head[..^4]);
        }

        private async Task<byte[]> BodyAsync(List<KeyValuePair<string, string>> headers)
        {
            string? Header(string name) => headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
            // Checked first, so chunked coding wins over any Content-Length.
            if (Header("Transfer-Encoding")?.Contains("chunked", StringComparison.OrdinalIgnoreCase) == true)
            {
                var body = new List<byte>();
                while (true)
                {
                    // The size is hexadecimal and anything after a semicolon is ignored: "1a;x=y"
                    // gives 26.
                    var size = int.Parse((await LineAsync()).Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    if (size == 0)
                    {
                        // Consumes trailer lines through the blank one, so that the next request
                        // starts at its own first byte.
                        while ((await LineAsync()).Length > 0)
                        {
                        }

                        return [.. body];
                    }

                    // Limits the running total, not just this chunk, before any of the chunk is
                    // read.
                    if (size > LargestBody - body.Count)
                    {
                        throw new TooLargeException();
                    }

                    body.AddRange(await BytesAsync(size));
                    // Consumes the line break that follows the chunk's data.
                    await LineAsync();
                }
            }

            var length = long.TryParse(Header("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
            // Compared as a long, before the cast to int could cut it short. A missing length
            // counts as 0 and gives an empty body without reading.
            return length > LargestBody ? throw new TooLargeException() : await BytesAsync((int)length);
        }

        /// <summary>
        /// Empties the buffer before refilling: with 300 bytes buffered, a count of 20,000 takes
        /// those 300, then whatever each read brings, up to 16,384 at a time.
        /// </summary>
        private async Task<byte[]> BytesAsync(int count)
        {
            var bytes = new byte[count];
            var at = 0;
            while (at < count)
            {
                if (start == end && !await FillAsync())
                {
                    throw new IOException("the request ended inside its body");
                }

                var take = Math.Min(count - at, end - start);
                Array.Copy(buffer, start, bytes, at, take);
                start += take;
                at += take;
            }

            return bytes;
        }

        /// <summary>
        /// Returns the line without its line break, so a blank line comes back as an empty string.
        /// </summary>
        private async Task<string> LineAsync()
        {
            var line = new StringBuilder();
            while (!line.ToString().EndsWith("\r\n", StringComparison.Ordinal))
            {
                if (start == end && !await FillAsync())
                {
                    throw new IOException("the request ended inside a line");
                }

                line.Append((char)buffer[start++]);
            }

            return line.ToString()[..^2];
        }

        /// <summary>
        /// Call only when start == end, since it overwrites the buffer from the beginning. False
        /// means the client has closed its side.
        /// </summary>
        private async Task<bool> FillAsync()
        {
            start = 0;
            end = await stream.ReadAsync(buffer, stopping);
            return end > 0;
        }

        private static bool EndsWithBlankLine(List<byte> b) =>
            b.Count >= 4 && b[^1] == '\n' && b[^2] == '\r' && b[^3] == '\n' && b[^4] == '\r';
    }
}
