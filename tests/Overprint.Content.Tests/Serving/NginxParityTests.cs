/*
 * Builds a content tree, serves it from nginx and from ContentServer side by side, and requires
 * the two to answer alike. Both tests build first, since the servers are started over the finished
 * directory, then pass the two base URLs to SameBytesEverywhereAsync. That walks the files on
 * disk, compares the answers and returns the paths it checked, from which the tests pick the ones
 * they look at further. Requests go through FetchAsync, which copies what matters into a Fetched
 * record that outlives the response.
 */
using System.Net;
using System.Net.Http.Headers;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Serving;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Serving;

public sealed class NginxParityTests
{
    [NginxFact]
    public async Task NginxServingTheBuiltTreeGivesTheSameBytesAtTheSamePaths()
    {
        using var temp = new TempDirectory();
        var sources = Path.Combine(temp.Path, "src");
        var site = Path.Combine(temp.Path, "site");
        ContentSources.Write(sources);
        new BundleBuilder(new TemplateValidator()).Build(new BuildOptions { SourceDirectory = sources, OutputDirectory = site });

        using var nginx = NginxServer.Start(site);
        await using var ours = await ContentServer.StartAsync(site);
        using var client = new HttpClient();

        var paths = await SameBytesEverywhereAsync(client, site, ours.BaseUrl, nginx.BaseUrl);

        var bundle = paths.First(p => p.EndsWith("/Poster", StringComparison.Ordinal));
        // Both ends of a byte range are inclusive, so 10 to 99 asks for 90 bytes. The status is
        // asserted for nginx, and the equal bodies then tie our answer to the same slice.
        var rangeOurs = await FetchAsync(client, ours.BaseUrl + bundle, new RangeHeaderValue(10, 99));
        var rangeNginx = await FetchAsync(client, nginx.BaseUrl + bundle, new RangeHeaderValue(10, 99));
        Assert.Equal(HttpStatusCode.PartialContent, rangeNginx.Status);
        Assert.Equal(rangeOurs.Body, rangeNginx.Body);

        foreach (var missing in new[] { "/Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_Flyer/Flyer", "/nothing" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await FetchAsync(client, ours.BaseUrl + missing)).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await FetchAsync(client, nginx.BaseUrl + missing)).Status);
        }

        Assert.Equal(HttpStatusCode.OK, (await FetchAsync(client, nginx.BaseUrl + "/")).Status);
    }

    [NginxFact]
    public async Task NginxServesTheBuiltDemoContentAsOurServerDoes()
    {
        using var temp = new TempDirectory();
        new BundleBuilder(new TemplateValidator()).Build(new BuildOptions { SourceDirectory = DemoSources.Find(), OutputDirectory = temp.Path });

        using var nginx = NginxServer.Start(temp.Path);
        await using var ours = await ContentServer.StartAsync(temp.Path);
        using var client = new HttpClient();

        var paths = await SameBytesEverywhereAsync(client, temp.Path, ours.BaseUrl, nginx.BaseUrl);
        // The comparison covers just what is on disk, so a build that left these two out would
        // still pass it; they are pinned by name.
        Assert.Contains("/Assets/Overprint/ARScenes_1/Android/vm_arscenes/arscene_42/42", paths);
        Assert.Contains("/TargetDatabase/targets.json", paths);
    }

    // Every file of the tree, fetched from both servers: the same status, length and bytes as on disk.
    private static async Task<List<string>> SameBytesEverywhereAsync(HttpClient client, string site, string ours, string nginx)
    {
        var paths = ContentSources.Snapshot(site).Keys.Select(p => "/" + p).ToList();
        // An empty tree would pass the loop below without a single request.
        Assert.NotEmpty(paths);
        foreach (var path in paths)
        {
            var fromOurs = await FetchAsync(client, ours + path);
            var fromNginx = await FetchAsync(client, nginx + path);
            Assert.Equal(HttpStatusCode.OK, fromOurs.Status);
            // Length is the Content-Length header, null when absent, so a server that left it out
            // would differ here even with equal bytes.
            Assert.Equal((fromOurs.Status, fromOurs.Length), (fromNginx.Status, fromNginx.Length));
            Assert.Equal(fromOurs.Body, fromNginx.Body);

            // The same validators, so a cache in front of both (or moved from one to the other) revalidates alike.
            Assert.Equal((fromOurs.ETag, fromOurs.LastModified), (fromNginx.ETag, fromNginx.LastModified));
            // Two servers could agree and both be wrong; comparing one with the disk settles it
            // for both.
            Assert.Equal(File.ReadAllBytes(ContentPaths.ToFile(site, path)), fromNginx.Body);
        }

        return paths;
    }

    private static async Task<Fetched> FetchAsync(HttpClient client, string url, RangeHeaderValue? range = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Null leaves the header out, which asks for the whole file.
        request.Headers.Range = range;
        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        return new Fetched(response.StatusCode, response.Content.Headers.ContentLength, body, response.Headers.ETag?.Tag, response.Content.Headers.LastModified);
    }

    private sealed record Fetched(HttpStatusCode Status, long? Length, byte[] Body, string? ETag, DateTimeOffset? LastModified);
}
