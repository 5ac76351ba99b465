using System.Net;
using System.Net.Sockets;
using System.Text;
using Overprint.Content.Serving;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Serving;

/// <summary>
/// A kept file asked for again and again on one connection allocates (next to) nothing per request: every
/// collection pauses all the server's threads, so garbage per request becomes a tail of slow answers.
/// </summary>
[Collection(ProcessAllocationCollection.Name)]
public sealed class RequestAllocationTests
{
    private const string Picture = "/TargetDatabase/pictures/Harbour.png";
    private const int Requests = 3000;
    private const int Runs = 3;

    // Long enough for several of the log's gathers, so its buffers have grown to what this pace needs.
    private const int WarmUp = 3000;

    // Generous: the timer, the watcher and the runtime allocate a little of their own now and then.
    private const double BoundPerRequest = 128;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AKeptFileIsServedWithoutGarbagePerRequest(bool accessLog)
    {
        using var site = new TempDirectory();
        site.Write(Picture.TrimStart('/'), Enumerable.Range(0, 11_471).Select(i => (byte)(i * 7)).ToArray());
        long lines = 0;
        await using var server = await ContentServer.StartAsync(new ContentServerOptions
        {
            Root = site.Path,
            ServeRecognition = false,
            AccessLogText = accessLog ? line => Interlocked.Increment(ref lines) : null,
            AccessLogGather = TimeSpan.FromMilliseconds(50),
        });

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Connected blocking and read blocking: the client's own receives then allocate nothing either.
        socket.Connect(new IPEndPoint(IPAddress.Loopback, server.BaseAddress.Port));
        var request = Encoding.ASCII.GetBytes($"GET {Picture} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
        var buffer = new byte[64 * 1024];

        // The first answer gives the length of every answer (the Date header is of fixed width).
        var answerLength = FirstAnswerLength(socket, request, buffer);
        for (var i = 0; i < WarmUp; i++)
        {
            Ask(socket, request, buffer, answerLength);
        }

        // The least of a few runs: what the test host does beside the test (reporting the last one, compiling
        // hot methods again) is counted too, but not in every run.
        var perRequest = double.MaxValue;
        for (var run = 0; run < Runs; run++)
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < Requests; i++)
            {
                Ask(socket, request, buffer, answerLength);
            }

            perRequest = Math.Min(perRequest, (double)(GC.GetTotalAllocatedBytes(precise: true) - before) / Requests);
        }

        Assert.True(perRequest < BoundPerRequest, $"{perRequest:0} bytes allocated per request (bound {BoundPerRequest})");
        if (accessLog)
        {
            // The lines were made and written, not skipped.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (Interlocked.Read(ref lines) < (Runs * Requests) + WarmUp + 1 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }

            Assert.Equal((Runs * Requests) + WarmUp + 1, Interlocked.Read(ref lines));
        }
    }

    private static int FirstAnswerLength(Socket socket, byte[] request, byte[] buffer)
    {
        socket.Send(request);
        var n = 0;
        while (true)
        {
            n += socket.Receive(buffer.AsSpan(n));
            var text = Encoding.ASCII.GetString(buffer, 0, n);
            var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (headEnd < 0)
            {
                continue;
            }

            Assert.StartsWith("HTTP/1.1 200 OK\r\n", text, StringComparison.Ordinal);
            var at = text.IndexOf("Content-Length: ", StringComparison.Ordinal) + 16;
            var length = int.Parse(text.AsSpan(at, text.IndexOf('\r', at) - at), System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(11_471, length);
            var total = headEnd + 4 + length;
            while (n < total)
            {
                n += socket.Receive(buffer.AsSpan(n));
            }

            Assert.Equal(total, n);
            return total;
        }
    }

    private static void Ask(Socket socket, byte[] request, byte[] buffer, int answerLength)
    {
        socket.Send(request);
        for (var n = 0; n < answerLength;)
        {
            var got = socket.Receive(buffer.AsSpan(n, answerLength - n));
            Assert.True(got > 0, "the server closed the connection");
            n += got;
        }
    }
}
