using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;

namespace Overprint.Content.Serving.Http;

/// <summary>
/// One client's connection: reads requests one after another (pipelined ones wait their turn in the buffer),
/// hands each to the handler and sends its answer, until the client or an answer closes it. Every wait on the
/// client has a deadline that <see cref="HttpServer"/> enforces by closing the socket.
/// </summary>
internal sealed class HttpConnection
{
    private const int FileSlice = 1 << 20;
    private const int MemorySlice = 256 * 1024;
    private const int FirstReadBuffer = 4096;
    private const int WriteBufferSize = 64 * 1024;
    private static readonly byte[] CorkOn = BitConverter.GetBytes(1);
    private static readonly byte[] CorkOff = BitConverter.GetBytes(0);
    private static readonly byte[] Continue = "HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray();

    private readonly Socket socket;
    private readonly HttpLimits limits;
    private readonly Func<HttpExchange, ValueTask> handler;
    private readonly Action<HttpExchange, TimeSpan>? log;
    private readonly CancellationTokenSource aborted = new();
    private readonly PacketSender sender = new();
    private readonly SendPacketsElement[] headAndFile = new SendPacketsElement[2];
    private readonly SendPacketsElement[] fileOnly = new SendPacketsElement[1];
    private readonly HttpExchange exchange;
    private readonly HttpRequestHead head = new();
    private byte[] read;
    private byte[]? writeBuffer;
    private int start;
    private int end;

    // What is left of the current request's body: of its length, or of the current chunk.
    private long bodyLeft;
    private bool chunked;
    private bool chunksDone;
    private bool continuePending;
    private long deadline = long.MaxValue;

    public HttpConnection(Socket socket, HttpLimits limits, Func<HttpExchange, ValueTask> handler, Action<HttpExchange, TimeSpan>? log)
    {
        this.socket = socket;
        this.limits = limits;
        this.handler = handler;
        this.log = log;
        read = ArrayPool<byte>.Shared.Rent(Math.Min(limits.MaxHeadBytes, FirstReadBuffer));
        exchange = new HttpExchange(this);
        Body = new RequestBody(this);
        Remote = (socket.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "-";
    }

    public string Remote { get; }

    public CancellationToken Aborted => aborted.Token;

    public Stream Body { get; }

    /// <summary>
    /// Where answers' heads are written (and small bodies copied after them, to go out in one send); held only
    /// while an answer goes out, so an idle or a stalled-reading connection holds just its small read buffer.
    /// </summary>
    public byte[] WriteBuffer => writeBuffer ??= ArrayPool<byte>.Shared.Rent(WriteBufferSize);

    /// <summary>Whether what is left of the request's body will not be read past, so the connection must close after the answer.</summary>
    public bool BodyBlocksReuse => continuePending || (!chunked && bodyLeft > limits.MaxDrainBytes);

    /// <summary>Whether the current wait on the client has run past its deadline.</summary>
    public bool Overdue(long now) => now > Volatile.Read(ref deadline);

    /// <summary>Closes the connection under whatever it is doing.</summary>
    public void Abort()
    {
        try
        {
            aborted.Cancel();
        }
        catch (Exception e) when (e is AggregateException or ObjectDisposedException)
        {
        }

        socket.Dispose();
    }

    public async Task RunAsync()
    {
        try
        {
            while (await NextRequestAsync() is { } request)
            {
                var began = Stopwatch.GetTimestamp();
                exchange.Reset(request);
                StartBody(request);
                try
                {
                    Wait(null);
                    await handler(exchange);
                    if (!exchange.Sent)
                    {
                        exchange.Status = 500;
                        await exchange.SendEmptyAsync();
                    }
                }
                catch (Exception e) when (!exchange.Sent && e is not (SocketException or ObjectDisposedException))
                {
                    // A body that could not be read is the client's fault; anything else is ours and is said.
                    if (e is not IOException)
                    {
                        await Console.Error.WriteLineAsync($"overprint serve: \"{request.Method} {request.Target}\" failed: {e}");
                    }

                    exchange.Fail(e is IOException ? 400 : 500);
                    await exchange.SendEmptyAsync();
                }
                finally
                {
                    log?.Invoke(exchange, Stopwatch.GetElapsedTime(began));
                }

                if (!exchange.KeepAlive || !await DrainBodyAsync())
                {
                    break;
                }
            }

            await LingerAsync();
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away, or a deadline closed the socket.
        }
        finally
        {
            Volatile.Write(ref deadline, long.MaxValue);
            socket.Dispose();
            sender.Dispose();
            ArrayPool<byte>.Shared.Return(read);
            read = [];
            ReleaseWriteBuffer();
        }
    }

    // Closing with unread input would reset the connection and could take the answer with it at the client's end:
    // say we are done, then read what still comes for a moment.
    private async ValueTask LingerAsync()
    {
        socket.Shutdown(SocketShutdown.Send);
        Wait(TimeSpan.FromSeconds(2));
        long seen = 0;
        int n;
        while (seen < limits.MaxDrainBytes && (n = await socket.ReceiveAsync(read.AsMemory(0, Math.Min(read.Length, 16 * 1024)), SocketFlags.None)) > 0)
        {
            seen += n;
        }
    }

    /// <summary>The next request's head, or null when the client closed or was refused (the refusal is sent here).</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<HttpRequestHead?> NextRequestAsync()
    {
        Wait(start < end ? limits.HeadTimeout : limits.IdleTimeout);

        // Bytes after start already searched for the head's end (kept relative: a read may move the buffer).
        var searched = 0;
        while (true)
        {
            // Empty lines before a request are passed over (some clients send one after a body).
            while (start < end && searched == 0 && read[start] is (byte)'\r' or (byte)'\n')
            {
                start++;
            }

            var window = read.AsSpan(start + searched, end - start - searched);
            var found = window.IndexOf("\n\r\n"u8);
            var bare = window.IndexOf("\n\n"u8);
            if (found >= 0 || bare >= 0)
            {
                var headEnd = start + searched + (bare >= 0 && (found < 0 || bare < found) ? bare + 2 : found + 3);
                var status = head.Parse(read.AsSpan(start, headEnd - start));
                start = headEnd;
                if (status == 0)
                {
                    return head;
                }

                await RefuseAsync(status, head);
                return null;
            }

            if (end - start >= limits.MaxHeadBytes)
            {
                await RefuseAsync(431, null);
                return null;
            }

            // Three bytes back: the end of the head may straddle two reads.
            searched = Math.Max(0, end - start - 3);
            var wasEmpty = start == end;
            if (!await ReceiveMoreAsync())
            {
                return null;
            }

            if (wasEmpty)
            {
                Wait(limits.HeadTimeout);
            }
        }
    }

    private async ValueTask RefuseAsync(int status, HttpRequestHead? request)
    {
        request ??= new HttpRequestHead();
        exchange.Reset(request);
        exchange.Status = status;
        exchange.KeepAlive = false;
        Wait(limits.TransferTimeout);
        await exchange.SendEmptyAsync();
        log?.Invoke(exchange, TimeSpan.Zero);
    }

    /// <summary>Reads more from the client after what is buffered, moving that to the front first; false at its end.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<bool> ReceiveMoreAsync()
    {
        if (start == end)
        {
            start = end = 0;
        }
        else if (end == read.Length || start > read.Length / 2)
        {
            read.AsSpan(start, end - start).CopyTo(read);
            end -= start;
            start = 0;
        }

        if (end == read.Length && read.Length < limits.MaxHeadBytes)
        {
            // A head longer than the first buffer: a larger one, up to the limit.
            var larger = ArrayPool<byte>.Shared.Rent(Math.Min(read.Length * 4, limits.MaxHeadBytes));
            read.AsSpan(0, end).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(read);
            read = larger;
        }

        var room = Math.Min(read.Length, start + limits.MaxHeadBytes) - end;
        if (room <= 0)
        {
            return false;
        }

        var n = await socket.ReceiveAsync(read.AsMemory(end, room), SocketFlags.None);
        end += n;
        return n > 0;
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    internal async ValueTask SendAsync(int headLength, ReadOnlyMemory<byte> body)
    {
        Wait(limits.TransferTimeout);
        if (body.Length <= WriteBuffer.Length - headLength)
        {
            body.Span.CopyTo(WriteBuffer.AsSpan(headLength));
            await SendAllAsync(WriteBuffer.AsMemory(0, headLength + body.Length));
        }
        else
        {
            await SendAllAsync(WriteBuffer.AsMemory(0, headLength));
            while (!body.IsEmpty)
            {
                var slice = body[..Math.Min(MemorySlice, body.Length)];
                await SendAllAsync(slice);
                body = body[slice.Length..];
            }
        }

        ReleaseWriteBuffer();
        Wait(null);
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    internal async ValueTask SendFileAsync(int headLength, FileStream file, long offset, long count)
    {
        Wait(limits.TransferTimeout);
        Cork(true);
        try
        {
            var first = (int)Math.Min(FileSlice, count);
            headAndFile[0] = new SendPacketsElement(WriteBuffer, 0, headLength);
            headAndFile[1] = new SendPacketsElement(file, offset, first, endOfPacket: first == count);
            await sender.SendAsync(socket, headAndFile);
            for (var sent = (long)first; sent < count;)
            {
                // In slices, so a client that takes the file slowly but steadily is not cut off by the deadline.
                Wait(limits.TransferTimeout);
                var slice = (int)Math.Min(FileSlice, count - sent);
                fileOnly[0] = new SendPacketsElement(file, offset + sent, slice, endOfPacket: sent + slice == count);
                await sender.SendAsync(socket, fileOnly);
                sent += slice;
            }
        }
        finally
        {
            headAndFile[0] = headAndFile[1] = fileOnly[0] = null!;
            Cork(false);
        }

        ReleaseWriteBuffer();

        Wait(null);
    }

    private void ReleaseWriteBuffer()
    {
        if (writeBuffer is { } buffer)
        {
            writeBuffer = null;
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask SendAllAsync(ReadOnlyMemory<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            var n = await socket.SendAsync(bytes, SocketFlags.None);
            bytes = bytes[n..];
        }
    }

    // Holds partial segments while a head and its file go out, so the head shares the file's first packet.
    private void Cork(bool on)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                socket.SetRawSocketOption(6 /* IPPROTO_TCP */, 3 /* TCP_CORK */, on ? CorkOn : CorkOff);
            }
            catch (SocketException)
            {
            }
        }
    }

    private void Wait(TimeSpan? limit) =>
        Volatile.Write(ref deadline, limit is { } t ? Stopwatch.GetTimestamp() + (long)(t.TotalSeconds * Stopwatch.Frequency) : long.MaxValue);

    private void StartBody(HttpRequestHead request)
    {
        chunked = request.Chunked;
        chunksDone = false;
        bodyLeft = chunked ? 0 : request.ContentLength ?? 0;
        continuePending = request.ExpectContinue && (chunked || bodyLeft > 0);
    }

    /// <summary>Reads the request body into <paramref name="into"/>; 0 at its end.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    internal async ValueTask<int> ReadBodyAsync(Memory<byte> into)
    {
        if (into.IsEmpty)
        {
            return 0;
        }

        if (continuePending)
        {
            continuePending = false;
            Wait(limits.TransferTimeout);
            await SendAllAsync(Continue);
        }

        if (chunked && bodyLeft == 0 && !await NextChunkAsync())
        {
            return 0;
        }

        if (bodyLeft == 0)
        {
            return 0;
        }

        Wait(limits.TransferTimeout);
        try
        {
            var want = (int)Math.Min(bodyLeft, into.Length);
            int n;
            if (start < end)
            {
                n = Math.Min(want, end - start);
                read.AsMemory(start, n).CopyTo(into);
                start += n;
            }
            else if ((n = await socket.ReceiveAsync(into[..want], SocketFlags.None)) == 0)
            {
                throw new IOException("the client closed the connection inside a request body");
            }

            bodyLeft -= n;
            if (chunked && bodyLeft == 0)
            {
                await ExpectLineEndAsync();
            }

            return n;
        }
        finally
        {
            Wait(null);
        }
    }

    // A chunk's size line (extensions passed over); after the last chunk, the trailer lines. False at the body's end.
    private async ValueTask<bool> NextChunkAsync()
    {
        if (chunksDone)
        {
            return false;
        }

        Wait(limits.TransferTimeout);
        var line = await ReadLineAsync();
        var semicolon = line.IndexOf(';');
        var size = (semicolon < 0 ? line : line[..semicolon]).Trim();
        if (size.Length is 0 or > 15 || !long.TryParse(size, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var length))
        {
            throw new IOException("a malformed chunk size");
        }

        if (length == 0)
        {
            while ((await ReadLineAsync()).Length > 0)
            {
            }

            chunksDone = true;
            return false;
        }

        bodyLeft = length;
        return true;
    }

    private async ValueTask ExpectLineEndAsync()
    {
        if ((await ReadLineAsync()).Length > 0)
        {
            throw new IOException("a chunk longer than its size");
        }
    }

    private async ValueTask<string> ReadLineAsync()
    {
        while (true)
        {
            var lf = read.AsSpan(start, end - start).IndexOf((byte)'\n');
            if (lf >= 0)
            {
                var line = read.AsSpan(start, lf);
                start += lf + 1;
                return Encoding.ASCII.GetString(line.Length > 0 && line[^1] == '\r' ? line[..^1] : line);
            }

            if (end - start >= 4096 || !await ReceiveMoreAsync())
            {
                throw new IOException("a chunk line too long, or cut short");
            }
        }
    }

    /// <summary>Reads past what the handler left of the body, so the next request can be found; false to close instead.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<bool> DrainBodyAsync()
    {
        // A client still waiting for "100 Continue" may never send the body: the connection cannot be reused.
        if (BodyBlocksReuse)
        {
            return false;
        }

        if (!chunked && bodyLeft == 0)
        {
            return true;
        }

        var scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            long drained = 0;
            int n;
            while ((n = await ReadBodyAsync(scratch)) > 0)
            {
                drained += n;
                if (drained > limits.MaxDrainBytes)
                {
                    return false;
                }
            }

            return true;
        }
        catch (IOException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }
}
