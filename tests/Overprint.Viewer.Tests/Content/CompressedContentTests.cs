/*
 * Checks that content sent with gzip or Brotli encoding reaches the viewer decoded, both as a
 * placed bundle and as plain downloaded bytes. Compress builds the body and Chunked serves it with
 * the matching Content-Encoding header.
 */
using System.IO.Compression;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Content;

[Collection(RecognitionStateCollection.Name)]
public sealed class CompressedContentTests
{
    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public void A_compressed_bundle_is_asked_for_decoded_and_placed(string encoding)
    {
        var body = PlacedContentBundles.Scene(ContentRig.PrintName);
        using var server = Chunked(Compress(body, encoding), encoding);
        var rig = new ContentRig(server.BaseUrl);

        rig.ScanPrint();

        // The pattern works per line and ignores case, and its two halves accept gzip and br in
        // either order. Single also demands that the scan sent one request.
        Assert.Matches("(?im)^Accept-Encoding:.*gzip.*br|^Accept-Encoding:.*br.*gzip", server.Requests.Single().Head);
        Assert.True(rig.Image.loadingAssetSuccessful);
        Assert.Equal(1, rig.ImageTarget.ChildCount);
    }

    [Fact]
    public void A_compressed_version_file_reads_as_its_text()
    {
        using var server = Chunked(Compress("1.2.3"u8.ToArray(), "gzip"), "gzip");
        var rig = new ContentRig(server.BaseUrl);

        Assert.Equal("1.2.3"u8.ToArray(), rig.World.Web.DownloadData(server.BaseUrl + "/version"));
    }

    private static LoopbackHttpServer Chunked(byte[] body, string encoding) =>
        new(_ => new LoopbackReply(200, body) { Chunked = true, Headers = [new("Content-Encoding", encoding)] });

    private static byte[] Compress(byte[] data, string encoding)
    {
        using var output = new MemoryStream();
        // The compressor writes its last block on disposal, so the inner using must end before
        // output is read; otherwise the body would be truncated. leaveOpen keeps that disposal
        // from closing output.
        using (Stream compressor = encoding == "gzip"
            ? new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)
            : new BrotliStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            compressor.Write(data);
        }

        return output.ToArray();
    }
}
