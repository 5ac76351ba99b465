/*
 * Checks that a download fails once too little data arrives within BodyStallLimit, whether the
 * server stops part-way, never answers or only drips. Each test scripts a loopback server's reply,
 * sets a short limit on the world's web client and steps the world until the request is done. The
 * error, and in two tests the response code, then shows how far the answer got.
 */
using Overprint.Platform.Testing;
using Overprint.Platform.Web;
using Overprint.TestSupport.Loopback;
using Xunit;

namespace Overprint.Platform.Tests.Web;

public class BodyStallTests
{
    /// <summary>
    /// With a length the client knows that 100000 bytes are missing; without one, only the closing
    /// of the connection would mark the end. The stall must be reported either way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_that_goes_quiet_with_the_socket_open_fails_after_the_stall_limit(bool noLength)
    {
        using var hold = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(200, new byte[200_000]) { PauseAt = 100_000, Resume = LoopbackReply.Until(hold), NoLength = noLength });
        var tw = new TestWorld();
        // The limit also bounds the wait for the headers, which a busy machine's loopback server can take a while to send.
        tw.World.Web.BodyStallLimit = TimeSpan.FromSeconds(2);
        try
        {
            WebRequest request = tw.World.Web.Get(server.Url("/quiet"));
            tw.StepUntilDone(request);
            Assert.True(request.IsNetworkError);
            // The headers had arrived, so the status stays 200 although the request counts as a
            // network error.
            Assert.Equal(200L, request.ResponseCode);
            Assert.StartsWith("The download stalled: less than 1024 bytes arrived in 2 s (100000 bytes in all)", request.Error, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assert fails, and before the server and then the semaphore are
            // disposed at the end of the method.
            hold.Release();
        }
    }

    [Fact]
    public void A_server_that_takes_the_connection_and_never_answers_fails_after_the_stall_limit()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackReply.Silence);
        var tw = new TestWorld();
        tw.World.Web.BodyStallLimit = TimeSpan.FromMilliseconds(300);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        BundleRequest request = tw.World.Web.GetBundle(server.Url("/silent"));
        tw.StepUntilDone(request);
        Assert.True(request.IsNetworkError && request.IsNoAnswer);
        // No status line was ever received, so the code is 0, unlike the stall in the middle of a
        // body.
        Assert.Equal(0L, request.ResponseCode);
        Assert.Equal("The content server did not answer: no response within 0.3 s.", request.Error);
        // The stall limit (its timer may fire a moment early), not the whole-request limit of a minute.
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void A_body_that_drips_a_byte_now_and_then_fails_too()
    {
        // After the first 5000 bytes, one byte per 20 ms is at most about 100 in the 2 s limit,
        // far below the 1024 needed. A check that any byte could satisfy would keep this request
        // alive for days.
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(200, new byte[10_000_000]) { PauseAt = 5000, Drip = TimeSpan.FromMilliseconds(20) });
        var tw = new TestWorld();
        tw.World.Web.BodyStallLimit = TimeSpan.FromSeconds(2);
        BundleRequest request = tw.World.Web.GetBundle(server.Url("/drip"));
        tw.StepUntilDone(request);
        Assert.True(request.IsNetworkError);
        Assert.Null(request.Bundle);
        Assert.Contains("stalled", request.Error, StringComparison.Ordinal);
    }
}
