/*
 * Talks to a content server over plain TCP sockets, so the tests control the exact bytes and see
 * how connections are framed, kept open and closed. Each test case gets its own directory and
 * server, started with short limits so that timeouts and oversized heads show quickly. RawClient
 * sends text as it stands and parses answers from one buffer, keeping bytes beyond the current
 * answer for the next read; that is how pipelined answers are told apart. ClosedAsync and
 * DrainedShortOfAsync read past that buffer, so they come last on a connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Overprint.Content.Serving;
using Overprint.Content.Serving.Http;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Serving;

/// <summary>The server's own HTTP/1.1 connections, spoken to byte by byte: framing, refusals, pipelining, files sent from disk, stalled clients.</summary>
public sealed class HttpConnectionTests : IAsyncLifetime
{
    private const string Small = "/TargetDatabase/targets.json";
    private const string Large = "/Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_Big/Big";

    // More than the socket buffers on both ends hold, so a client that does not read leaves the server waiting.
    private const string Huge = "/Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_Huge/Huge";
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes.
    /// </summary>
    private const int HugeLength = 64 << 20;

    // Larger than the in-memory limit and than one sendfile slice, so ranges cross slices.
    private static readonly byte[] LargeBytes = Enumerable.Range(0, 3 * (1 << 20) + 12345).Select(i => (byte)(i * 31 + (i >> 11))).ToArray();

    private readonly TempDirectory site = new();
    private ContentServer? server;

    private int Port => server!.BaseAddress.Port;

    public async Task InitializeAsync()
    {
        site.Write(Small.TrimStart('/'), "{\"imageTargets\":[]}"u8.ToArray());
        site.Write(Large.TrimStart('/'), LargeBytes);
        site.Write(Huge.TrimStart('/'), new byte[HugeLength]);
        // The 4096-byte head limit lets a 5000-character header exceed it. The half-second head
        // and transfer timeouts end stalled clients soon, while the 30-second idle timeout is
        // longer than the waits in the tests, so a close seen there is not an idle one.
        server = await ContentServer.StartAsync(new ContentServerOptions
        {
            Root = site.Path,
            RecognitionWorkers = 1,
            Limits = new HttpLimits { MaxHeadBytes = 4096, HeadTimeout = TimeSpan.FromMilliseconds(500), IdleTimeout = TimeSpan.FromSeconds(30), TransferTimeout = TimeSpan.FromMilliseconds(500) },
        });
    }

    public async Task DisposeAsync()
    {
        // Stopping the server first ends its use of the files before they are deleted.
        await server!.DisposeAsync();
        site.Dispose();
    }

    [Fact]
    public async Task PipelinedRequestsAreAnsweredInOrderOnOneConnection()
    {
        using var client = await RawClient.ConnectAsync(Port);
        // The five requests go out in one send, so the server has to keep what follows the first
        // head and answer from it in turn.
        await client.SendAsync(
            $"GET {Small} HTTP/1.1\r\nHost: x\r\n\r\n" +
            $"HEAD {Large} HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /missing HTTP/1.1\r\nHost: x\r\n\r\n" +
            $"GET {Large} HTTP/1.1\r\nHost: x\r\nRange: bytes=-10\r\n\r\n" +
            $"GET {Small} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        var answers = new List<RawClient.Response>();
        for (var i = 0; i < 5; i++)
        {
            // The second answer is for HEAD: it states a length but has no body. Reading one would
            // swallow the answers after it.
            answers.Add(await client.ReadResponseAsync(head: i == 1));
        }

        Assert.Equal([200, 200, 404, 206, 200], answers.Select(a => a.Status));
        Assert.Equal("{\"imageTargets\":[]}", Encoding.ASCII.GetString(answers[0].Body));
        Assert.Equal(LargeBytes.Length.ToString(), answers[1].Headers["content-length"]);
        Assert.Empty(answers[1].Body);
        // "bytes=-10" asks for the last ten bytes, not for a range starting at 0.
        Assert.Equal(LargeBytes[^10..], answers[3].Body);
        Assert.Equal("close", answers[4].Headers["connection"]);
        Assert.True(await client.ClosedAsync());
    }

    [Theory]
    [InlineData(0L, 99L)]
    [InlineData(1_048_000L, 1_049_000L)]
    [InlineData(2_000_000L, null)]
    public async Task RangesOfAFileSentFromDiskHaveTheRightBytes(long from, long? to)
    {
        using var client = await RawClient.ConnectAsync(Port);
        // A null end prints as nothing, giving the open range "bytes=2000000-". The middle case,
        // 1,048,000 to 1,049,000, crosses the 1 MiB mark at 1,048,576.
        await client.SendAsync($"GET {Large} HTTP/1.1\r\nHost: x\r\nRange: bytes={from}-{to}\r\n\r\n");

        var answer = await client.ReadResponseAsync();

        // The file has 3,158,073 bytes, so an open range ends at 3,158,072.
        var last = to ?? LargeBytes.Length - 1;
        Assert.Equal(206, answer.Status);
        Assert.Equal($"bytes {from}-{last}/{LargeBytes.Length}", answer.Headers["content-range"]);
        // HTTP ranges include their last byte and C# ranges do not, hence the + 1.
        Assert.Equal(LargeBytes[(int)from..((int)last + 1)], answer.Body);
    }

    [Fact]
    public async Task AWholeFileSentFromDiskIsTheFileAndTheConnectionStaysOpen()
    {
        using var client = await RawClient.ConnectAsync(Port);
        await client.SendAsync($"GET {Large} HTTP/1.1\r\nHost: x\r\n\r\n");
        var first = await client.ReadResponseAsync();
        // Sending again on the same socket shows that the connection survived, and the 304 that
        // the tag from the first answer is still valid.
        await client.SendAsync($"GET {Large} HTTP/1.1\r\nHost: x\r\nIf-None-Match: {first.Headers["etag"]}\r\n\r\n");
        var second = await client.ReadResponseAsync();

        Assert.Equal(200, first.Status);
        Assert.Equal(LargeBytes, first.Body);
        Assert.Equal(304, second.Status);
    }

    [Theory]
    [InlineData("GET /x HTTP/1.1\r\n\r\n", 400)] // no Host
    [InlineData("GET /x HTTP/2.0\r\nHost: x\r\n\r\n", 505)]
    [InlineData("GET /x HTTP/1.1\r\nHost : x\r\n\r\n", 400)]
    [InlineData("GET /x HTTP/1.1\r\nHost: x\r\n folded\r\n\r\n", 400)]
    [InlineData("GET /x HTTP/1.1\r\nHost: x\r\nHost: y\r\n\r\n", 400)]
    [InlineData("POST /recognize HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\nTransfer-Encoding: chunked\r\n\r\n", 400)]
    [InlineData("POST /recognize HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: gzip\r\n\r\n", 501)]
    [InlineData("POST /recognize HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\nContent-Length: 6\r\n\r\n", 400)]
    [InlineData("GET /a%zz HTTP/1.1\r\nHost: x\r\n\r\n", 400)]
    [InlineData("GET /a%ff%fe HTTP/1.1\r\nHost: x\r\n\r\n", 400)]
    [InlineData("GET nowhere HTTP/1.1\r\nHost: x\r\n\r\n", 400)]
    [InlineData("GET /x HTTP/1.1\r\nHost: x\r\nX-Bad: a\u0001b\r\n\r\n", 400)]
    [InlineData("BROKEN\r\n\r\n", 400)]
    public async Task MalformedRequestsAreRefusedAndTheConnectionClosed(string request, int status)
    {
        using var client = await RawClient.ConnectAsync(Port);
        // A valid request follows the bad one in the same send. It must go unanswered, because
        // after a framing error the server cannot know where the next request begins; an answer to
        // it would make ClosedAsync return false.
        await client.SendAsync(request + $"GET {Small} HTTP/1.1\r\nHost: x\r\n\r\n");

        var answer = await client.ReadResponseAsync();

        Assert.Equal(status, answer.Status);
        Assert.Equal("close", answer.Headers["connection"]);
        Assert.True(await client.ClosedAsync());
    }

    [Fact]
    public async Task HeadersBeyondTheLimitAre431()
    {
        using var client = await RawClient.ConnectAsync(Port);
        await client.SendAsync($"GET {Small} HTTP/1.1\r\nHost: x\r\nX-Long: {new string('a', 5000)}\r\n\r\n");

        var answer = await client.ReadResponseAsync();

        Assert.Equal(431, answer.Status);
        Assert.True(await client.ClosedAsync());
    }

    [Theory]
    [InlineData(3_000, 200)]
    [InlineData(20_000, 200)]
    [InlineData(40_000, 431)]
    public async Task AHeadMayGrowPastTheFirstBufferUpToTheDefaultLimit(int cookieLength, int status)
    {
        // This server runs with the default limits instead of the fixture's 4096 bytes. The cases
        // place the default between a head of about 20,000 bytes and one of about 40,000.
        await using var roomy = await ContentServer.StartAsync(site.Path);
        using var client = await RawClient.ConnectAsync(roomy.BaseAddress.Port);
        await client.SendAsync($"GET {Small} HTTP/1.1\r\nHost: x\r\nCookie: {new string('c', cookieLength)}\r\n\r\nGET {Small} HTTP/1.1\r\nHost: x\r\n\r\n");

        var first = await client.ReadResponseAsync();

        Assert.Equal(status, first.Status);
        // The request sent behind the long head must survive the growth of the buffer, so an
        // accepted head is followed by a second answer.
        if (status == 200)
        {
            Assert.Equal(200, (await client.ReadResponseAsync()).Status);
        }
    }

    [Fact]
    public async Task AChunkedBodyIsReadAndTheConnectionGoesOn()
    {
        using var client = await RawClient.ConnectAsync(Port);
        await client.SendAsync(
            "POST /recognize HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nExpect: 100-continue\r\n\r\n");
        // The body is held back until the interim 100 arrives, as a client that sends Expect:
        // 100-continue may do.
        var interim = await client.ReadResponseAsync(head: true);
        // The chunks are 4 bytes, "not ", and 9 bytes, "a picture", joined as "not a picture". The
        // chunk extension, the closing zero chunk and the trailer must all be consumed, or the GET
        // behind them would be misread.
        await client.SendAsync("4;ext=1\r\nnot \r\n9\r\na picture\r\n0\r\nTrailer: t\r\n\r\n" + $"GET {Small} HTTP/1.1\r\nHost: x\r\n\r\n");

        var refused = await client.ReadResponseAsync();
        var next = await client.ReadResponseAsync();

        Assert.Equal(100, interim.Status);
        // The 400 here concerns the content, not the framing, so the connection can go on to the
        // next request.
        Assert.Equal(400, refused.Status);
        Assert.Contains("not a JPEG or PNG", Encoding.UTF8.GetString(refused.Body));
        Assert.Equal(200, next.Status);
    }

    [Fact]
    public async Task ABodyTooLargeToReadPastIsRefusedAndTheConnectionSaysItCloses()
    {
        using var client = await RawClient.ConnectAsync(Port);
        // Only the head is sent, declaring one byte more than allowed, so the refusal has to come
        // from the declared length without waiting for the body.
        await client.SendAsync($"POST /recognize HTTP/1.1\r\nHost: x\r\nContent-Length: {RecognitionService.MaxBodyBytes + 1}\r\n\r\n");

        var answer = await client.ReadResponseAsync();

        Assert.Equal(413, answer.Status);
        Assert.Equal("close", answer.Headers["connection"]);
        Assert.True(await client.ClosedAsync());
    }

    [Fact]
    public async Task ABodyTheHandlerDidNotWantIsPassedOver()
    {
        using var client = await RawClient.ConnectAsync(Port);
        // The 7-byte body "GET /x " looks like the start of a request. If it were not skipped, it
        // would run into the next request line and spoil it.
        await client.SendAsync($"GET {Small} HTTP/1.1\r\nHost: x\r\nContent-Length: 7\r\n\r\nGET /x " + $"GET {Small} HTTP/1.1\r\nHost: x\r\n\r\n");

        var first = await client.ReadResponseAsync();
        var second = await client.ReadResponseAsync();

        Assert.Equal((200, 200), (first.Status, second.Status));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("Connection: keep-alive\r\n", false)]
    public async Task Http10ClosesUnlessAskedToKeepAlive(string header, bool closes)
    {
        using var client = await RawClient.ConnectAsync(Port);
        // The header argument brings its own line end, so an empty one leaves just the blank line
        // that ends the head. No Host is sent, as HTTP/1.0 does not require it.
        await client.SendAsync($"GET {Small} HTTP/1.0\r\n{header}\r\n");

        var answer = await client.ReadResponseAsync();

        Assert.Equal(200, answer.Status);
        // An expected close may take up to 10 seconds but returns as soon as it happens. An open
        // connection can only be shown by silence, so that case waits the full second.
        Assert.Equal(closes, await client.ClosedAsync(TimeSpan.FromMilliseconds(closes ? 10_000 : 1_000)));
    }

    [Fact]
    public async Task AClientThatStopsReadingOrTricklesItsHeadIsCutOffWhileOthersAreServed()
    {
        // The small receive buffer fills quickly once this client stops reading, which blocks the
        // server's send.
        using var stalled = await RawClient.ConnectAsync(Port, receiveBuffer: 4096);
        await stalled.SendAsync($"GET {Huge} HTTP/1.1\r\nHost: x\r\n\r\n");
        using var trickling = await RawClient.ConnectAsync(Port);
        // The blank line that ends the head is left out, so the server keeps waiting for more.
        await trickling.SendAsync($"GET {Small} HTTP/1.1\r\nHost: x\r\n");

        using var other = await RawClient.ConnectAsync(Port);
        await other.SendAsync($"GET {Small} HTTP/1.1\r\nHost: x\r\n\r\n");
        // This answer has to arrive while the other two connections are still pending.
        Assert.Equal(200, (await other.ReadResponseAsync()).Status);

        // The server gives up on both after its short limits here; reading then ends early instead of hanging.
        Assert.True(await trickling.ClosedAsync(TimeSpan.FromSeconds(20)));
        // Bytes already buffered on both ends still arrive after the server gives up, so the check
        // is for fewer than the whole file, not for none.
        Assert.True(await stalled.DrainedShortOfAsync(HugeLength, TimeSpan.FromSeconds(20)));
    }

    /// <summary>A client that writes and reads raw bytes, with every read bounded in time.</summary>
    private sealed class RawClient : IDisposable
    {
        private readonly Socket socket;
        private readonly byte[] buffer = new byte[64 * 1024];
        /// <summary>
        /// The unread bytes are those from start up to, but not including, end; equal values mean
        /// there are none.
        /// </summary>
        private int start;
        private int end;

        private RawClient(Socket socket) => this.socket = socket;

        public static async Task<RawClient> ConnectAsync(int port, int? receiveBuffer = null)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            if (receiveBuffer is { } size)
            {
                // Set before connecting, because the buffer size affects the window TCP offers
                // from the handshake on.
                socket.ReceiveBufferSize = size;
            }

            await socket.ConnectAsync(IPAddress.Loopback, port);
            return new RawClient(socket);
        }

        /// <summary>
        /// Latin-1 turns each character up to U+00FF into the one byte of the same value, so
        /// control characters reach the server unchanged.
        /// </summary>
        public async Task SendAsync(string text) => await socket.SendAsync(Encoding.Latin1.GetBytes(text).AsMemory(), SocketFlags.None);

        /// <summary>
        /// Reads the status line, the headers up to the blank line, then as many body bytes as
        /// Content-Length states. Pass head for answers to HEAD. Chunked answers are not decoded,
        /// and a repeated header keeps its last value.
        /// </summary>
        public async Task<Response> ReadResponseAsync(bool head = false)
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            var statusLine = await ReadLineAsync();
            int status = int.Parse(statusLine.Split(' ')[1]);
            string line;
            while ((line = await ReadLineAsync()).Length > 0)
            {
                var colon = line.IndexOf(':');
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }

            // Answers to HEAD, and 100 and 304, have no body even if they state a length; without
            // a Content-Length the body counts as empty.
            var length = head || status is 100 or 304 ? 0 : int.Parse(headers.GetValueOrDefault("content-length", "0"));
            var body = new byte[length];
            for (var got = 0; got < length;)
            {
                if (start == end && !await FillAsync())
                {
                    throw new IOException("the answer ended early");
                }

                // Takes no more than this answer needs, so the start of a pipelined next answer
                // stays in the buffer.
                var n = Math.Min(length - got, end - start);
                buffer.AsSpan(start, n).CopyTo(body.AsSpan(got));
                start += n;
                got += n;
            }

            return new Response(status, headers, body);
        }

        /// <summary>Whether the server closed the connection (an end of stream or a reset) within <paramref name="wait"/>.</summary>
        public async Task<bool> ClosedAsync(TimeSpan? wait = null)
        {
            using var timeout = new CancellationTokenSource(wait ?? TimeSpan.FromSeconds(10));
            try
            {
                // Unread bytes, or new ones arriving, mean the connection was not simply closed,
                // so the result is false. Received bytes are not recorded in start and end, so
                // they are lost to later reads.
                return start == end && await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) == 0;
            }
            catch (SocketException)
            {
                // A reset counts as a close, since a server that closes with input still unread
                // may cause one.
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }

        /// <summary>Reads until the server closes; true when that came before <paramref name="total"/> bytes had arrived.</summary>
        public async Task<bool> DrainedShortOfAsync(long total, TimeSpan wait)
        {
            using var timeout = new CancellationTokenSource(wait);
            // Bytes already buffered count too, and so do those of the head.
            long seen = end - start;
            try
            {
                int n;
                // Running out of time is not caught here: the cancellation fails the test, where a
                // reset just ends the count.
                while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token)) > 0)
                {
                    seen += n;
                }
            }
            catch (SocketException)
            {
            }

            return seen < total;
        }

        public void Dispose() => socket.Dispose();

        /// <summary>
        /// Returns the next line without its line end and moves start past it. The search begins
        /// again from start after each fill, so a line split over several receives is found whole,
        /// but it has to fit in the 64 KB buffer.
        /// </summary>
        private async Task<string> ReadLineAsync()
        {
            while (true)
            {
                var lf = buffer.AsSpan(start, end - start).IndexOf((byte)'\n');
                if (lf >= 0)
                {
                    var line = Encoding.Latin1.GetString(buffer, start, lf).TrimEnd('\r');
                    start += lf + 1;
                    return line;
                }

                if (!await FillAsync())
                {
                    throw new IOException("the connection closed inside a head");
                }
            }
        }

        /// <summary>
        /// Receives more bytes behind the unread ones, making room first if needed. False means the
        /// server closed its side; 20 seconds of silence throws instead, so a test cannot hang.
        /// </summary>
        private async Task<bool> FillAsync()
        {
            if (start == end)
            {
                start = end = 0;
            }
            else if (end == buffer.Length)
            {
                // With start at 65,000 and end at 65,536, the 536 unread bytes move to the front
                // and end becomes 536.
                buffer.AsSpan(start, end - start).CopyTo(buffer);
                end -= start;
                start = 0;
            }

            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var n = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None, timeout.Token);
            end += n;
            return n > 0;
        }

        public sealed record Response(int Status, Dictionary<string, string> Headers, byte[] Body);
    }
}
