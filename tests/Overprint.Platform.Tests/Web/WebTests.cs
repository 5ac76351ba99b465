/*
 * Tests downloads end to end: plain requests, bundle requests that pass the body to an
 * IBundleReader service, and the blocking download. Bytes come in on the background while the test
 * thread drives frames through TestWorld, and a transfer that has run its course is reported as
 * done at a frame. Semaphores hold the loopback server at a chosen byte, so the tests can look at
 * a half-finished body without relying on timing. ArrivingBody, the buffer through which a reader
 * follows a download, is also tested alone.
 */
using System.Net.Sockets;
using System.Text;
using Overprint.Platform.Data;
using Overprint.Platform.Routines;
using Overprint.Platform.Testing;
using Overprint.Platform.Tests.Scene;
using Overprint.Platform.Web;
using Overprint.TestSupport.Loopback;
using Xunit;

namespace Overprint.Platform.Tests.Web;

public class WebTests
{
    /// <summary>
    /// Holds one template under its own name and parses the text when that template is asked for;
    /// another name gives null.
    /// </summary>
    private sealed class TextBundle(string name, string text) : ContentBundle
    {
        public bool Released { get; private set; }

        public override string Name => name;

        public override IAssetSource Assets { get; } = new DictionaryAssetSource();

        public override IReadOnlyCollection<string> TemplateNames => [name];

        protected override Template? ReadTemplate(string n) => n == name ? TemplateReader.Parse(text, n) : null;

        protected override void Release(bool unloadInstantiated) => Released = true;
    }

    /// <summary>
    /// Takes text that starts with a brace for a bundle and throws on the rest, which the request
    /// must turn into an error. It implements just the array overload, so the interface has to
    /// supply the other itself.
    /// </summary>
    private sealed class Reader : IBundleReader
    {
        public ContentBundle Read(byte[] data, string sourceName)
        {
            string text = Encoding.UTF8.GetString(data);
            return text.StartsWith('{') ? new TextBundle("Print", text) : throw new InvalidDataException("not a bundle");
        }
    }

    /// <summary>
    /// Takes a port from the system and gives it back at once, so that a connection there finds
    /// nobody listening.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void Bundle_request_reads_the_bundle_sends_no_cache_and_a_routine_resumes_when_done()
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(200, """{ "name": "Print" }"""));
        var tw = new TestWorld();
        // The bundle request gets its reader from the world's services, so it is registered before
        // the request is made.
        tw.World.Services.Set<IBundleReader>(new Reader());
        var owner = tw.CreateObject("Loader").AddComponent<Recorder>();
        BundleRequest? request = null;
        bool resumed = false;
        // Runs Load up to its first yield straight away; the next line relies on request being set
        // by then.
        owner.StartRoutine(Load());
        tw.StepUntilDone(request!);
        // One more frame gives the waiting routine its turn after the request is done.
        tw.Step();
        Assert.True(resumed);
        Assert.Equal((false, false, 200L, (string?)null, 1f), (request!.IsNetworkError, request.IsHttpError, request.ResponseCode, request.Error, request.Progress));
        Assert.Equal("Print", request.Bundle!.LoadTemplate("Print")!.Name);
        // The request itself must ask for an uncached answer, so this looks at the head the server
        // received.
        Assert.Contains("no-cache", server.Requests.Single().Head, StringComparison.OrdinalIgnoreCase);

        IEnumerator<Wait> Load()
        {
            request = tw.World.Web.GetBundle(server.Url("/bundles/Print"));
            yield return Wait.For(request);
            resumed = true;
        }
    }

    [Fact]
    public void Errors_are_told_apart_http_network_and_bad_bundle()
    {
        using var server = new LoopbackHttpServer(request => request.Path switch
        {
            "/missing" => new LoopbackReply(404, "nope"),
            "/broken" => new LoopbackReply(200, new byte[10_000]) { PauseAt = 5_000, ResetAtPause = true },
            _ => new LoopbackReply(200, "garbage"),
        });
        var tw = new TestWorld();
        tw.World.Services.Set<IBundleReader>(new Reader());

        BundleRequest missing = tw.World.Web.GetBundle(server.Url("/missing"));
        tw.StepUntilDone(missing);
        // An HTTP error means that a complete answer came with a failing status; the network flag
        // stays off.
        Assert.Equal((true, false, 404L, (ContentBundle?)null), (missing.IsHttpError, missing.IsNetworkError, missing.ResponseCode, missing.Bundle));
        Assert.Contains("404", missing.Error);

        // Nobody answers, so there is no status and the code stays 0.
        BundleRequest refused = tw.World.Web.GetBundle($"http://127.0.0.1:{ClosedPort()}/x");
        tw.StepUntilDone(refused);
        Assert.Equal((false, true, 0L), (refused.IsHttpError, refused.IsNetworkError, refused.ResponseCode));
        Assert.False(string.IsNullOrEmpty(refused.Error));

        // Status 200 arrives, then the connection is reset after 5,000 of 10,000 bytes. That
        // counts as a network error, and the partial body yields no bundle.
        BundleRequest broken = tw.World.Web.GetBundle(server.Url("/broken"));
        tw.StepUntilDone(broken);
        Assert.True(broken.IsNetworkError);
        Assert.Null(broken.Bundle);

        BundleRequest garbage = tw.World.Web.GetBundle(server.Url("/garbage"));
        tw.StepUntilDone(garbage);
        // The transfer succeeded and just the reading failed, so neither flag is set. Callers have
        // to look at Error or Bundle to notice.
        Assert.Equal((false, false, (ContentBundle?)null), (garbage.IsHttpError, garbage.IsNetworkError, garbage.Bundle));
        Assert.Contains("Invalid bundle", garbage.Error);

        // Refused on the spot for its scheme: the request is done without a single step.
        BundleRequest bad = tw.World.Web.GetBundle("file:///etc/passwd");
        Assert.True(bad.IsDone && bad.IsNetworkError);
    }

    [Fact]
    public void Progress_follows_the_transfer_and_completion_is_seen_only_at_a_frame()
    {
        // Both semaphores come before the server so that they are disposed after it.
        using var hold = new SemaphoreSlim(0);
        using var firstHalfSent = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(200, new byte[200_000])
        {
            PauseAt = 100_000,
            Resume = LoopbackReply.Until(hold),
            Paused = () => firstHalfSent.Release(),
        });
        var tw = new TestWorld();
        WebRequest req = tw.World.Web.Get(server.Url("/big"));
        Assert.True(firstHalfSent.Wait(TimeSpan.FromSeconds(10)));
        // The server having sent the bytes does not mean they have been received. The count rises
        // without any step, so spinning on it is enough.
        Assert.True(SpinWait.SpinUntil(() => req.BytesReceived >= 100_000, TimeSpan.FromSeconds(10)));
        tw.Step();
        Assert.False(req.IsDone);
        // 100,000 of 200,000 bytes is 0.5; the range leaves some slack.
        Assert.InRange(req.Progress, 0.4f, 0.6f);
        hold.Release();
        Assert.True(SpinWait.SpinUntil(() => req.BytesReceived == 200_000, TimeSpan.FromSeconds(10)));
        // The whole body is in, but no frame has run since, so the request must not look done yet.
        // Code that runs within a frame can rely on that.
        Assert.False(req.IsDone);
        tw.StepUntilDone(req);
        Assert.True(req.IsDone);
        Assert.Equal(200_000, req.Bytes!.Length);
    }

    [Fact]
    public void Ending_the_owning_routine_cancels_its_request()
    {
        using var hold = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(200, new byte[1000]) { PauseAt = 500, Resume = LoopbackReply.Until(hold) });
        var tw = new TestWorld();
        var owner = tw.CreateObject("Loader").AddComponent<Recorder>();
        WebRequest? req = null;
        owner.StartRoutine(Load());
        tw.Step();
        // Deactivating the object ends its routines, and the request they wait for is cancelled in
        // the same call, with no step needed.
        owner.SceneObject.SetActive(false);
        Assert.True(req!.IsDone);
        Assert.True(req.IsCancelled);
        // A cancelled request also reports a network error, so code that checks just that flag
        // does not take it for a success.
        Assert.True(req.IsNetworkError);
        // Lets the server's paused reply finish.
        hold.Release();

        IEnumerator<Wait> Load()
        {
            req = tw.World.Web.Get(server.Url("/slow"));
            yield return Wait.For(req);
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(65_536, false)]
    [InlineData(300_001, false)]
    [InlineData(0, true)]
    [InlineData(65_536, true)]
    [InlineData(300_001, true)]
    public void The_body_arrives_whole_with_or_without_a_length(int size, bool noLength)
    {
        byte[] body = new byte[size];
        // Seeded with the size, so a failing case produces the same bytes when run again.
        new Random(size).NextBytes(body);
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(200, body) { NoLength = noLength });
        var tw = new TestWorld();
        WebRequest req = tw.World.Web.Get(server.Url("/body"));
        tw.StepUntilDone(req);
        Assert.Null(req.Error);
        // Without a length the client cannot know the size beforehand; the empty body and the odd
        // 300,001 bytes must still come out exact.
        Assert.Equal(body, req.Bytes);
        Assert.Equal(size, req.BytesReceived);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_over_the_limit_is_refused(bool noLength)
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(200, new byte[100_000]) { NoLength = noLength });
        var tw = new TestWorld();
        // One byte below the size of the body. With a length the excess can be told from the head,
        // without one it shows while reading.
        tw.World.Web.MaxResponseBytes = 99_999;
        WebRequest req = tw.World.Web.Get(server.Url("/big"));
        tw.StepUntilDone(req);
        Assert.True(req.IsNetworkError);
        Assert.Contains("larger than the limit of 99999 bytes", req.Error);
    }

    /// <summary>
    /// Follows a download while it is still running. The overload for a finished array throws, so
    /// the test fails if the request waits for the whole body first.
    /// </summary>
    private sealed class EarlyReader(SemaphoreSlim hold) : IBundleReader
    {
        /// <summary>
        /// Stays at -1 if the reader has not got as far as looking.
        /// </summary>
        public int SeenBeforeTheEnd { get; private set; } = -1;

        public ContentBundle Read(byte[] data, string sourceName) => throw new InvalidOperationException("read whole");

        public ContentBundle? Read(ArrivingBody body, string sourceName)
        {
            // The server holds the second half back until this has seen the first.
            Assert.True(body.WaitFor(body.Length / 2));
            // Noted before the release: the server is still paused, so the second half cannot be
            // in the count.
            SeenBeforeTheEnd = body.Arrived;
            hold.Release();
            byte[]? data = body.WaitForWhole();
            // An incomplete body gives no bundle. A last byte of 7 stands for a good one, and
            // other data raises an exception that has nothing to do with bundle formats.
            return data is null ? null : data.Length == 0 || data[^1] == 7 ? new TextBundle("Print", "{}") : throw new NotImplementedException("a fault in the reader");
        }
    }

    [Fact]
    public void A_bundle_reader_starts_on_the_body_before_it_has_all_arrived()
    {
        using var hold = new SemaphoreSlim(0);
        byte[] body = Enumerable.Repeat((byte)7, 200_000).ToArray();
        // The zero-filled body for /fault ends in 0 and not 7, which sends the reader down its
        // throwing path.
        using var server = new LoopbackHttpServer(request => new LoopbackReply(200, request.Path == "/fault" ? new byte[200_000] : body) { PauseAt = 100_000, Resume = LoopbackReply.Until(hold) });
        var tw = new TestWorld();
        var reader = new EarlyReader(hold);
        tw.World.Services.Set<IBundleReader>(reader);

        BundleRequest request = tw.World.Web.GetBundle(server.Url("/bundle"));
        tw.StepUntilDone(request);
        // WaitFor guarantees at least 100,000 bytes and the server's pause allows no more, so the
        // number is exact.
        Assert.Equal(100_000, reader.SeenBeforeTheEnd);
        Assert.Equal((true, (string?)null), (request.IsDone, request.Error));
        Assert.Equal("Print", request.Bundle!.Name);

        // A reader that breaks fails the load; it is never taken for a success.
        BundleRequest fault = tw.World.Web.GetBundle(server.Url("/fault"));
        tw.StepUntilDone(fault);
        Assert.Null(fault.Bundle);
        Assert.Contains("a fault in the reader", fault.Error);
    }

    [Fact]
    public async Task Arriving_body_waits_for_bytes_and_gives_up_when_it_ends_short()
    {
        var body = new ArrivingBody(new byte[10]);
        // The waits block, so they get a thread of their own. It does not matter whether they
        // begin before or after the advances, because the count remains.
        var waiting = Task.Factory.StartNew(() => (body.WaitFor(6), body.WaitForWhole()), TaskCreationOptions.LongRunning);
        // Advance takes the total so far, not the increase: 3 and then 6 means six bytes.
        body.Advance(3);
        body.Advance(6);
        body.End();
        var (six, whole) = await waiting;
        Assert.True(six);
        // Six bytes satisfied the first wait, but the end came before the tenth, so there is no
        // whole body to hand out.
        Assert.Null(whole);
        Assert.Equal(6, body.Bytes.Length);
        // More than the buffer's 10 bytes can never come; the answer is false.
        Assert.False(body.WaitFor(11));
        // The count may not go back from 6 to 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Advance(5));
    }

    [Fact]
    public async Task Arriving_body_wakes_each_waiter_once_its_own_count_is_in()
    {
        // Advances that fall short of every waiter wake nobody; one past the nearest must still reach the farther one later.
        var body = new ArrivingBody(new byte[1000]);
        // Three waiters with different goals, 100, 900 and all 1000 bytes, each on its own thread
        // because they block.
        var near = Task.Factory.StartNew(() => body.WaitFor(100), TaskCreationOptions.LongRunning);
        var far = Task.Factory.StartNew(() => body.WaitFor(900), TaskCreationOptions.LongRunning);
        var whole = Task.Factory.StartNew(body.WaitForWhole, TaskCreationOptions.LongRunning);
        for (var arrived = 10; arrived <= 1000; arrived += 10)
        {
            body.Advance(arrived);
            if (arrived == 500)
            {
                // Half-way the near waiter must be through and the far one not. Waiting here,
                // before the next advance, shows that it did not need later ones to wake it.
                Assert.True(await near.WaitAsync(TimeSpan.FromSeconds(10)));
                Assert.False(far.IsCompleted);
            }
        }

        Assert.True(await far.WaitAsync(TimeSpan.FromSeconds(10)));
        // Reaching the full length is enough to hand out the whole body; End is not called here.
        Assert.NotNull(await whole.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Blocking_download_returns_the_body_or_throws()
    {
        using var server = new LoopbackHttpServer(request => request.Path == "/version"
            ? new LoopbackReply(200, "\uFEFF1.2.3")
            : new LoopbackReply(500, []));
        var tw = new TestWorld();
        // Blocks until the body is there, with no frame stepped in between.
        byte[] body = tw.World.Web.DownloadData(server.Url("/version"));
        // Decoding keeps a leading byte order mark as a character, so it is trimmed before
        // comparing.
        Assert.Equal("1.2.3", Encoding.UTF8.GetString(body).TrimStart('\uFEFF'));
        var ex = Assert.Throws<DownloadException>(() => tw.World.Web.DownloadData(server.Url("/other")));
        // There is no request object to inspect here, so the exception carries the status.
        Assert.Equal(500, ex.StatusCode);
    }
}
