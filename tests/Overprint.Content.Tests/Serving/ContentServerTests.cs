/*
 * Runs a real ContentServer over a temporary folder and checks its answers over loopback HTTP.
 * xUnit makes a new instance of the class for each test case, so the folder, server, client and
 * access queue are not shared between cases. InitializeAsync fills the folder and starts the
 * server before the test body, and DisposeAsync takes them down after it. Requests go through
 * HttpClient, except where the exact bytes of the request line matter; those go through a plain
 * socket in RawStatusAsync.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Overprint.Content.Serving;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Serving;

public sealed class ContentServerTests : IAsyncLifetime
{
    /// <summary>
    /// Serves both as the URL path, with its leading slash, and as the file's place in the site
    /// folder, without it. The last part has no extension, so the content type cannot come from
    /// one.
    /// </summary>
    private const string BundlePath = "/Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_Poster/Poster";

    private readonly TempDirectory site = new();
    /// <summary>
    /// Filled by the server's log callback while the test polls it, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> access = new();
    private readonly HttpClient client = new();
    /// <summary>
    /// The cast keeps the low eight bits, so index 37 gives 259 - 256 = 3. The pattern repeats only
    /// after 256 bytes, so a range cut a few bytes off does not match.
    /// </summary>
    private readonly byte[] bundle = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();
    private ContentServer? server;

    private ContentServer Server => server!;

    public async Task InitializeAsync()
    {
        site.Write(BundlePath.TrimStart('/'), bundle);
        // Two bytes long, which is the size the access log test expects for this file.
        site.Write("TargetDatabase/targets.json", "{}"u8.ToArray());
        server = await ContentServer.StartAsync(site.Path, accessLog: access.Enqueue);
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        // The server stops before its folder is deleted.
        await Server.DisposeAsync();
        site.Dispose();
    }

    [Fact]
    public async Task ServesFileWithoutExtensionAsOctetStreamWithLength()
    {
        using var response = await client.GetAsync(Server.BaseUrl + BundlePath);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bundle.Length, response.Content.Headers.ContentLength);
        Assert.Equal(bundle, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task HeadGivesLengthWithoutBody()
    {
        using var response = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Server.BaseUrl + BundlePath));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The body is empty, so 10,000 can only come from the Content-Length header.
        Assert.Equal(bundle.Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Both ends of a range are inclusive. 100 to 199 is 100 bytes, an open end from 9,990 gives
    /// the last ten, and an end of 20,000 is cut back to the last byte, 9,999, which leaves five.
    /// </summary>
    [Theory]
    [InlineData(100L, 199L, 100L, 199L)]
    [InlineData(9_990L, null, 9_990L, 9_999L)]
    [InlineData(9_995L, 20_000L, 9_995L, 9_999L)]
    public async Task RangeRequestGivesPartialContent(long from, long? to, long first, long last)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Server.BaseUrl + BundlePath);
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(first, response.Content.Headers.ContentRange?.From);
        Assert.Equal(last, response.Content.Headers.ContentRange?.To);
        // This is the size of the whole file, not of the part sent.
        Assert.Equal(bundle.Length, response.Content.Headers.ContentRange?.Length);
        // The end of a C# range is exclusive while the HTTP one is inclusive, hence the + 1:
        // 100..200 for bytes 100 to 199.
        Assert.Equal(bundle[(int)first..((int)last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task RangeBeyondTheEndIsNotSatisfiable()
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Server.BaseUrl + BundlePath);
        // The start lies past the last byte, 9,999, so there is nothing to cut back to and the
        // answer is 416 instead of 206.
        request.Headers.Range = new RangeHeaderValue(50_000, null);

        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    /// <summary>
    /// The second path is a folder that does exist, since the bundle lies in it. It must answer
    /// like a missing file, with no listing.
    /// </summary>
    [Theory]
    [InlineData("/Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_Missing/Missing")]
    [InlineData("/Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_Poster")]
    [InlineData("/nothing-here")]
    public async Task MissingFilesAndFoldersAre404(string path)
    {
        using var response = await client.GetAsync(Server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task SiteRootAnswers200ForConnectivityChecks()
    {
        using var get = await client.GetAsync(Server.BaseUrl);
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Server.BaseUrl + "/"));

        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
    }

    [Fact]
    public async Task WritesOneAccessLineForEachRequest()
    {
        // Only the log line matters here, so each response is disposed unread.
        using (await client.GetAsync(Server.BaseUrl + BundlePath))
        {
        }

        using (await client.GetAsync(Server.BaseUrl + "/missing"))
        {
        }

        using (await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Server.BaseUrl + "/TargetDatabase/targets.json")))
        {
        }

        // The line is written when the server side of the request ends, which can trail the client by a moment.
        for (var i = 0; i < 200 && access.Count < 3; i++)
        {
            // Waits for about two seconds at most. If lines are still missing then, the count
            // below fails.
            await Task.Delay(10);
        }

        var lines = access.ToArray();
        Assert.Equal(3, lines.Length);
        // The number after the status is the body size. The space after it keeps a longer number
        // from matching.
        Assert.Single(lines, l => l.Contains($"\"GET {BundlePath} HTTP/1.1\" 200 10000 "));
        Assert.Single(lines, l => l.Contains("\"GET /missing HTTP/1.1\" 404 "));
        // HEAD sends no body, yet the logged size is the file's length, 2.
        Assert.Single(lines, l => l.Contains("\"HEAD /TargetDatabase/targets.json HTTP/1.1\" 200 2 "));
        Assert.All(lines, l => Assert.StartsWith("127.0.0.1 ", l));
    }

    [Fact]
    public void BindsToLoopbackOnAFreePort()
    {
        Assert.Equal("127.0.0.1", Server.BaseAddress.Host);
        Assert.NotEqual(0, Server.BaseAddress.Port);
        // Tests build addresses as BaseUrl plus a path that starts with a slash, so a slash here
        // would be doubled.
        Assert.False(Server.BaseUrl.EndsWith('/'));
    }

    [Fact]
    public async Task PathsCannotClimbOutOfTheRoot()
    {
        // The file is a sibling whose full path begins with the root's own path, as /tmp/a-secret
        // does for /tmp/a. A bare prefix check without a separator would take it for a file inside
        // the root.
        var outside = Path.Combine(Path.GetDirectoryName(site.Path)!, Path.GetFileName(site.Path) + "-secret");
        await File.WriteAllTextAsync(outside, "secret");
        try
        {
            // Sent raw: HttpClient would tidy the dot segments away before they reach the server.
            var name = Path.GetFileName(outside);
            var status = await RawStatusAsync($"GET /../{name} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
            // %2e%2e decodes to two dots, so this covers a check made before decoding.
            var encoded = await RawStatusAsync($"GET /%2e%2e/{name} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

            Assert.NotEqual("200", status);
            Assert.NotEqual("200", encoded);
        }
        finally
        {
            // The file lies beside the temporary folder, so disposing that folder would not remove
            // it.
            File.Delete(outside);
        }
    }

    /// <summary>
    /// Sends the text as it stands on its own connection and reads just the first line: "HTTP/1.1
    /// 404 Not Found" gives "404". The result is empty when the connection closes without a reply
    /// or the line has no second word.
    /// </summary>
    private async Task<string> RawStatusAsync(string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? "";
        return statusLine.Split(' ').ElementAtOrDefault(1) ?? "";
    }
}
