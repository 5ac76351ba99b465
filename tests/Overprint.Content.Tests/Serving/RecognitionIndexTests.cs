/*
 * Starts a server over a site whose index file is missing or damaged, posts a picture, then writes
 * a good index to the same path and posts again. The server is not restarted in between, so it has
 * to notice the replacement itself to go from 503 to 200.
 */
using System.Net;
using OpenCvSharp;
using Overprint.Content.Building;
using Overprint.Content.Serving;
using Overprint.Content.Tests.Fixtures;
using Overprint.Vision.Recognition;
using Xunit;

namespace Overprint.Content.Tests.Serving;

/// <summary>The index as the service reads it (through a mapping of its file): refused when unusable, read again when replaced.</summary>
public sealed class RecognitionIndexTests
{
    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("not an index")]
    [InlineData("cut short")]
    [InlineData("format 2")]
    public async Task AnUnusableIndexIs503UntilAGoodOneReplacesIt(string damage)
    {
        using var site = new TempDirectory();
        // An index without entries is still a good one: it gives a 200 whose answer is
        // "found":false.
        var good = new FeatureIndex([]).ToBytes();
        var file = Path.Combine(site.Path, ContentPaths.FeatureIndexFile.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // "missing" matches no case, so the directory exists but the file does not.
        switch (damage)
        {
            case "empty": File.WriteAllBytes(file, []); break;
            case "not an index": File.WriteAllBytes(file, new byte[4096]); break;
            case "cut short": File.WriteAllBytes(file, good[..^3]); break;
            // Swaps the byte at offset 4 for 2 and keeps the rest; the refusal checked below
            // reports it as version 2.
            case "format 2": File.WriteAllBytes(file, [.. good[..4], 2, .. good[5..]]); break;
        }

        await using var server = await ContentServer.StartAsync(site.Path);
        using var client = new HttpClient();
        using var gray = new Mat(120, 160, MatType.CV_8UC1, Scalar.All(128));
        Cv2.ImEncode(".jpg", gray, out var jpeg);

        using var refused = await client.PostAsync(server.BaseUrl + RecognitionService.Path, new ByteArrayContent(jpeg));
        File.WriteAllBytes(file, good);
        // Gives the replacement a write time clearly apart from the damaged file's, even when both
        // are written within moments.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        using var answered = await client.PostAsync(server.BaseUrl + RecognitionService.Path, new ByteArrayContent(jpeg));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        var refusal = await refused.Content.ReadAsStringAsync();
        Assert.Contains("no usable feature index", refusal);
        if (damage == "format 2")
        {
            Assert.Contains("version 2 is not supported (this build reads 3); rebuild it with `overprint bundle`", refusal);
        }

        Assert.Null(refused.Headers.RetryAfter);
        Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
        Assert.Contains("\"found\":false", await answered.Content.ReadAsStringAsync());
    }
}
