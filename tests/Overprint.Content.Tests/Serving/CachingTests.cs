/*
 * Checks the HTTP caching behaviour of a content server through real requests against files in a
 * temporary directory. xUnit builds a new instance for each test case, so InitializeAsync writes
 * the same four files and starts a new server each time, and a test may rewrite or delete files
 * without disturbing the others. The tests cover cache headers, conditional and range requests,
 * content codings and changes made to the directory while the server runs.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Overprint.Content.Serving;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Serving;

/// <summary>What a CDN and a browser rely on: validators and 304s, Cache-Control by tree, compressed JSON, fresh bytes after a change.</summary>
public sealed class CachingTests : IAsyncLifetime
{
    private const string Release = "/Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_Poster/Poster";
    private const string Sandbox = "/Assets/Overprint/Sandbox/ARScenes_1/Android/it_arscenes/arscene_Poster/Poster";
    private const string ActiveVersion = "/Assets/Overprint/ActiveVersions/Android";
    private const string Database = "/TargetDatabase/targets.json";

    /// <summary>
    /// Forty nearly identical entries compress well, which the size check in
    /// JsonIsCompressedAsTheClientAsks depends on.
    /// </summary>
    private static readonly byte[] Json = Encoding.UTF8.GetBytes(
        "{\"imageTargets\":[" + string.Join(",", Enumerable.Range(0, 40).Select(i => $"{{\"name\":\"Print{i}\",\"width\":10}}")) + "]}");

    private readonly TempDirectory site = new();
    /// <summary>
    /// With automatic decompression the handler would decode bodies and drop Content-Encoding and
    /// Content-Length, hiding what these tests compare.
    /// </summary>
    private readonly HttpClient client = new(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None });
    private ContentServer? server;

    private string Base => server!.BaseUrl;

    public async Task InitializeAsync()
    {
        // The constants are URL paths; without the leading slash they serve as paths relative to
        // the site directory.
        site.Write(Release.TrimStart('/'), new byte[5000]);
        site.Write(Sandbox.TrimStart('/'), new byte[5000]);
        site.Write(ActiveVersion.TrimStart('/'), "3\n"u8.ToArray());
        site.Write(Database.TrimStart('/'), Json);
        server = await ContentServer.StartAsync(site.Path);
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        // The server stops before the directory it serves is removed.
        await server!.DisposeAsync();
        site.Dispose();
    }

    [Theory]
    [InlineData(Release, "public, max-age=86400")]
    [InlineData(Sandbox, "no-cache")]
    [InlineData(ActiveVersion, "no-cache")]
    [InlineData(Database, "no-cache")]
    public async Task CacheControlFollowsWhetherTheTreeChangesInPlace(string path, string expected)
    {
        using var response = await client.GetAsync(Base + path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected, response.Headers.CacheControl?.ToString());
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);
    }

    // Which validator the client sends, and whether the file is then unchanged for it.
    [Theory]
    [InlineData("etag", true)]
    [InlineData("weak etag", true)]
    [InlineData("other etag", false)]
    [InlineData("star", true)]
    [InlineData("date", true)]
    [InlineData("earlier date", false)]
    [InlineData("other etag, date", false)]
    public async Task ConditionalRequestsAnswer304OnlyWhenTheFileIsUnchanged(string validator, bool notModified)
    {
        using var first = await client.GetAsync(Base + Release);
        // Tag holds the quoted value without any W/ prefix, so the same text can be sent back
        // below as a strong or a weak validator.
        var etag = first.Headers.ETag!.Tag;
        var modified = first.Content.Headers.LastModified!.Value;
        using var request = new HttpRequestMessage(HttpMethod.Get, Base + Release);
        var h = request.Headers;
        switch (validator)
        {
            case "etag": h.IfNoneMatch.Add(new EntityTagHeaderValue(etag)); break;
            // If-None-Match compares weakly, so the W/ prefix does not stop a match.
            case "weak etag": h.IfNoneMatch.Add(new EntityTagHeaderValue(etag, isWeak: true)); break;
            case "other etag": h.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\"")); break;
            case "star": h.IfNoneMatch.Add(EntityTagHeaderValue.Any); break;
            case "date": h.IfModifiedSince = modified; break;
            // HTTP dates carry whole seconds, so one second is the smallest step that makes the
            // file look newer than the client's copy.
            case "earlier date": h.IfModifiedSince = modified.AddSeconds(-1); break;
            // The date alone would give a 304, but If-None-Match takes precedence over
            // If-Modified-Since, so the tag that does not match decides and the file is sent.
            case "other etag, date": h.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\"")); h.IfModifiedSince = modified; break;
        }

        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(notModified ? HttpStatusCode.NotModified : HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(notModified ? 0 : 5000, body.Length);
        // The current tag is expected on a 304 as well, so a client can keep it with its stored
        // copy.
        Assert.Equal(etag, response.Headers.ETag?.Tag);
    }

    [Theory]
    [InlineData("br", "br")]
    [InlineData("gzip, deflate", "gzip")]
    [InlineData("gzip;q=1, br;q=0", "gzip")]
    [InlineData("identity", null)]
    [InlineData("", null)]
    public async Task JsonIsCompressedAsTheClientAsks(string accept, string? coding)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Base + Database);
        // The empty case sends no Accept-Encoding header at all, which must give the plain bytes
        // just as "identity" does.
        if (accept.Length > 0)
        {
            // Skipping validation puts the header on the wire as written, q-values included;
            // "br;q=0" rules Brotli out, leaving gzip.
            request.Headers.TryAddWithoutValidation("Accept-Encoding", accept);
        }

        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Vary is expected even on the uncompressed answer, since a shared cache must not hand
        // that copy to a client that asked for another coding, or the reverse.
        Assert.Contains("Accept-Encoding", response.Headers.Vary);
        Assert.Equal(coding, response.Content.Headers.ContentEncoding.SingleOrDefault());
        // Content-Length counts the bytes as sent, after compression.
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
        Assert.Equal(Json, Decode(body, coding));
        if (coding is not null)
        {
            Assert.True(body.Length < Json.Length / 2, $"{coding} gave {body.Length} of {Json.Length} bytes");
        }
    }

    [Fact]
    public async Task EachCodingHasItsOwnETagAndARangeIsOfTheIdentityBytes()
    {
        // Reads the body before the response is disposed and returns just the parts compared
        // below.
        async Task<(string? ETag, HttpStatusCode Status, byte[] Body)> Get(string accept, RangeHeaderValue? range = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Base + Database);
            request.Headers.TryAddWithoutValidation("Accept-Encoding", accept);
            request.Headers.Range = range;
            using var response = await client.SendAsync(request);
            return (response.Headers.ETag?.Tag, response.StatusCode, await response.Content.ReadAsByteArrayAsync());
        }

        var plain = await Get("identity");
        var br = await Get("br");
        var gzip = await Get("gzip");
        var ranged = await Get("gzip", new RangeHeaderValue(0, 9));

        // The codings are different bytes, so a shared tag would let a cache confirm one as if it
        // were another.
        Assert.Equal(3, new[] { plain.ETag, br.ETag, gzip.ETag }.Distinct().Count());
        Assert.Equal(HttpStatusCode.PartialContent, ranged.Status);
        // Although gzip was accepted, the range 0-9 (ten bytes, both ends included) is cut from
        // the uncompressed JSON.
        Assert.Equal(Json[..10], ranged.Body);
    }

    [Fact]
    public async Task IfRangeForAnOlderVersionGetsTheWholeFile()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Base + Release);
        request.Headers.Range = new RangeHeaderValue(0, 99);
        // The tag does not match the current file, so the Range must be ignored; sending 100 bytes
        // would let a client join pieces of two versions.
        request.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"older\""));

        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(5000, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task OtherMethodsThanGetAndHeadAreRefused()
    {
        using var response = await client.PostAsync(Base + Release, new ByteArrayContent([1]));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.Contains("GET", response.Content.Headers.Allow);
    }

    // Files are kept in memory between requests: a rewritten, a new and a removed file must all be seen.
    [Fact]
    public async Task ChangesToTheTreeAreServedWithoutARestart()
    {
        const string added = "/Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_New/New";
        // Requesting the file and the missing path before the change gives the server a chance to
        // remember both answers, so a stale one would show up later.
        Assert.Equal(5000, (await client.GetByteArrayAsync(Base + Sandbox)).Length);
        using (var missing = await client.GetAsync(Base + added))
        {
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }

        var oldTag = (await client.GetAsync(Base + ActiveVersion)).Headers.ETag!.Tag;
        site.Write(Sandbox.TrimStart('/'), Enumerable.Repeat((byte)7, 1234).ToArray());
        site.Write(added.TrimStart('/'), [1, 2, 3]);
        site.Write(ActiveVersion.TrimStart('/'), "4\n"u8.ToArray());
        // "3\n" and "4\n" have the same length, so the time is moved a minute ahead to make the
        // rewrite visible in the file's metadata even if both writes fall close together.
        File.SetLastWriteTimeUtc(site.Path + ActiveVersion, DateTime.UtcNow.AddMinutes(1));
        File.Delete(site.Path + Release);

        // The rewritten file is polled until its new bytes arrive; the checks after it ask once.
        await Eventually(async () => (await client.GetByteArrayAsync(Base + Sandbox)).SequenceEqual(Enumerable.Repeat((byte)7, 1234)));
        Assert.Equal([1, 2, 3], await client.GetByteArrayAsync(Base + added));
        using var version = await client.GetAsync(Base + ActiveVersion);
        Assert.Equal("4\n", await version.Content.ReadAsStringAsync());
        Assert.NotEqual(oldTag, version.Headers.ETag!.Tag);
        using var removed = await client.GetAsync(Base + Release);
        Assert.Equal(HttpStatusCode.NotFound, removed.StatusCode);
    }

    /// <summary>
    /// Tries the condition at once, then about every 20 ms until it holds or 10 seconds have
    /// passed. An exception from the condition, such as a failed request, ends the wait and fails
    /// the test.
    /// </summary>
    private static async Task Eventually(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the server still serves the old file after 10 s");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Undoes the named coding; null means the body was sent plain. Anything other than "br" is
    /// read as gzip, which covers the codings the tests expect.
    /// </summary>
    private static byte[] Decode(byte[] body, string? coding)
    {
        if (coding is null)
        {
            return body;
        }

        using var input = new MemoryStream(body);
        using Stream z = coding == "br" ? new BrotliStream(input, CompressionMode.Decompress) : new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        z.CopyTo(output);
        return output.ToArray();
    }
}
