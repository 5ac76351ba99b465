/*
 * Starts ContentServer with each allowed combination of ServeFiles and ServeRecognition and sends
 * it the same three requests: a file, a recognition post and the root. A half that is off answers
 * 404, the root answers 200 in each mode, and switching both off makes StartAsync throw.
 */
using System.Net;
using Overprint.Content.Serving;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Serving;

/// <summary>A server that answers files only, or recognition only (behind a proxy that serves the files).</summary>
public sealed class ServeModeTests
{
    /// <summary>
    /// For recognition, 400 means on: the posted bytes are no picture, so the service itself turns
    /// them down. That tells it apart from a 404 without putting an index in the site.
    /// </summary>
    [Theory]
    [InlineData(true, false, HttpStatusCode.OK, HttpStatusCode.NotFound)]
    [InlineData(false, true, HttpStatusCode.NotFound, HttpStatusCode.BadRequest)]
    [InlineData(true, true, HttpStatusCode.OK, HttpStatusCode.BadRequest)]
    public async Task EachHalfAnswersOnlyWhenItIsOn(bool files, bool recognition, HttpStatusCode file, HttpStatusCode recognize)
    {
        using var site = new TempDirectory();
        site.Write("TargetDatabase/targets.json", "{}"u8.ToArray());
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = site.Path, ServeFiles = files, ServeRecognition = recognition, RecognitionWorkers = 1 });
        using var client = new HttpClient();

        using var get = await client.GetAsync(server.BaseUrl + "/TargetDatabase/targets.json");
        using var post = await client.PostAsync(server.BaseUrl + RecognitionService.Path, new ByteArrayContent("not a picture"u8.ToArray()));
        using var root = await client.GetAsync(server.BaseUrl + "/");

        Assert.Equal((file, recognize, HttpStatusCode.OK), (get.StatusCode, post.StatusCode, root.StatusCode));
        // The queue exists only while recognition is on.
        Assert.Equal(recognition, server.RecognitionQueue is not null);
    }

    [Fact]
    public async Task AServerWithNeitherHalfIsRefused()
    {
        using var site = new TempDirectory();

        await Assert.ThrowsAsync<ArgumentException>(() => ContentServer.StartAsync(new ContentServerOptions { Root = site.Path, ServeFiles = false, ServeRecognition = false }));
    }
}
