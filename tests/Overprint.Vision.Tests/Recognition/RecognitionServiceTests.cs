/*
 * Starts a real content server on a temporary directory and posts images to its recognition
 * endpoint. InitializeAsync writes the demo index into the tree before starting the server, and
 * DisposeAsync takes everything down again. The tests send their bodies mostly through Post and
 * check the status and the JSON or error text: frames with and without a print, malformed or
 * oversized bodies, and an index that is damaged, removed and restored while the server runs.
 * PngHeader and JpegHeader build small bodies that claim huge pictures, so the size check can be
 * tested without the pixels.
 */
using System.Net;
using System.Numerics;
using System.Text.Json;
using OpenCvSharp;
using Overprint.Content.Building;
using Overprint.Content.Serving;
using Overprint.Vision.Corpus;
using Xunit;

namespace Overprint.Vision.Tests.Recognition;

/// <summary>The recognition endpoint over real loopback HTTP, on a tree that holds the demo prints' index.</summary>
public sealed class RecognitionServiceTests : IAsyncLifetime
{
    private static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    /// <summary>
    /// xUnit makes a new instance per test case, so each has its own directory and server and may
    /// damage the index without affecting others.
    /// </summary>
    private readonly string site = Directory.CreateTempSubdirectory("overprint-recognition-").FullName;
    private readonly HttpClient client = new();
    private ContentServer? server;

    /// <summary>
    /// Usable only after InitializeAsync, since the base address comes from the started server.
    /// </summary>
    private string Url => server!.BaseUrl + RecognitionService.Path;

    public async Task InitializeAsync()
    {
        var file = ContentPaths.ToFile(site, ContentPaths.FeatureIndexFile);
        // Writing a file does not create its missing parent directories.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await File.WriteAllBytesAsync(file, DemoPrints.Index.ToBytes());
        server = await ContentServer.StartAsync(site);
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        // The server stops before its directory is deleted, so it no longer serves or holds files
        // there.
        await server!.DisposeAsync();
        Directory.Delete(site, recursive: true);
    }

    [Theory]
    [InlineData(".jpg")]
    [InlineData(".png")]
    public async Task AFrameWithAPrintIsAnsweredWithItsNameCornersAndScore(string format)
    {
        using var frame = new PrintCorpus(DemoPrints.Pictures, Camera).Generate(77, new CorpusOptions { ViewFraction = (0.6, 0.8), TiltDegrees = (0, 20) });
        var truth = frame.Print!;
        // The extension selects the encoder. Post labels every body image/jpeg, so the .png case
        // also shows that the answer does not hinge on that label.
        Cv2.ImEncode(format, frame.Image, out var body);

        using var response = await Post(body);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = answer.RootElement;
        Assert.True(root.GetProperty("found").GetBoolean());
        Assert.Equal(DemoPrints.Index.Targets[truth.PrintIndex].Name, root.GetProperty("target").GetProperty("name").GetString());
        Assert.Equal(10, root.GetProperty("target").GetProperty("width").GetSingle());
        // Each corner arrives as an array with x first and y second, in the same order as the true
        // corners they are compared with.
        var corners = root.GetProperty("corners").EnumerateArray().Select(c => new Vector2(c[0].GetSingle(), c[1].GetSingle())).ToArray();
        Assert.Equal(4, corners.Length);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(Vector2.Distance(corners[i], truth.Corners[i]) < 5, $"corner {i}: {corners[i]} against {truth.Corners[i]}"));
        Assert.True(root.GetProperty("score").GetInt32() >= 18);
    }

    [Fact]
    public async Task AFrameWithoutAPrintIsAnsweredNotFound()
    {
        using var frame = new PrintCorpus(DemoPrints.Pictures, Camera).GenerateEmpty(78, new CorpusOptions());

        using var response = await Post(Jpeg(frame.Image));

        // Finding no print is a normal answer: the status stays OK and only the found field tells
        // the difference.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.False(answer.RootElement.GetProperty("found").GetBoolean());
    }

    /// <summary>
    /// Each row gives a label, the body, the status and a piece of the answer. The pixel limit of
    /// 16,777,216 equals 4096 x 4096, while 30000 x 30000 is 900,000,000. The PNG without its
    /// header keeps 12 bytes, the signature and chunk length, and then names another chunk type.
    /// The huge body is three signature bytes over the limit.
    /// </summary>
    public static TheoryData<string, byte[], HttpStatusCode, string> BadBodies() => new()
    {
        { "empty", [], HttpStatusCode.BadRequest, "not a JPEG or PNG" },
        { "text", "hello, recogniser"u8.ToArray(), HttpStatusCode.BadRequest, "not a JPEG or PNG" },
        { "a JPEG signature over garbage", [0xFF, 0xD8, 0xFF, .. Enumerable.Repeat((byte)7, 5000)], HttpStatusCode.BadRequest, "cannot be decoded" },
        { "a PNG declaring 30000x30000", PngHeader(30000, 30000), HttpStatusCode.BadRequest, "30000x30000 pixels, more than the 16,777,216" },
        { "a JPEG declaring 20000x20000", JpegHeader(20000, 20000), HttpStatusCode.BadRequest, "20000x20000 pixels, more than the 16,777,216" },
        { "a PNG without its image header", [.. PngHeader(64, 64)[..12], .. "IDAT"u8, .. new byte[40]], HttpStatusCode.BadRequest, "no image header" },
        { "huge", [0xFF, 0xD8, 0xFF, .. new byte[RecognitionService.MaxBodyBytes]], HttpStatusCode.RequestEntityTooLarge, "exceeds" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task BadBodiesAreRefusedWithAClearAnswer(string what, byte[] body, HttpStatusCode status, string says)
    {
        using var response = await Post(body);

        Assert.True(status == response.StatusCode, $"{what}: {response.StatusCode}");
        Assert.Contains(says, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AHugeBodyWithoutALengthIsCutOffAt413()
    {
        // Chunked: the length is only known by reading, and reading stops at the limit.
        var stream = new MemoryStream([0xFF, 0xD8, 0xFF, .. new byte[RecognitionService.MaxBodyBytes + 10]]);
        using var content = new StreamContent(stream);
        using var request = new HttpRequestMessage(HttpMethod.Post, Url) { Content = content };
        // A MemoryStream knows its length, so HttpClient would otherwise send it as
        // Content-Length; asking for chunked transfer leaves it out.
        request.Headers.TransferEncodingChunked = true;

        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task AMissingOrDamagedIndexIsServiceUnavailableAndAMendedOneIsPickedUp()
    {
        using var frame = new PrintCorpus(DemoPrints.Pictures, Camera).Generate(79, new CorpusOptions { ViewFraction = (0.6, 0.8), TiltDegrees = (0, 10) });
        var jpeg = Jpeg(frame.Image);
        var file = ContentPaths.ToFile(site, ContentPaths.FeatureIndexFile);
        // The intact bytes are kept to cut the damaged version from and to restore the index at
        // the end.
        var good = await File.ReadAllBytesAsync(file);

        // The first 100 bytes end inside the index header, so reading fails with the "cut short"
        // message that the answer must pass on.
        await File.WriteAllBytesAsync(file, good[..100]);
        using (var response = await Post(jpeg))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Contains("cut short", await response.Content.ReadAsStringAsync());
        }

        File.Delete(file);
        using (var response = await Post(jpeg))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        }

        // The same server is still running, so a correct answer now means the index was read again
        // without a restart, and that the earlier failures were not remembered.
        await File.WriteAllBytesAsync(file, good);
        using (var response = await Post(jpeg))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Contains("\"found\":true", await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>The start of a PNG file: its signature and an image header declaring this size (a decoder would allocate it).</summary>
    internal static byte[] PngHeader(int width, int height)
    {
        // 8 bytes of signature, 25 for the header chunk (length 4, type 4, data 13, checksum 4)
        // and 64 zero bytes of filler. The checksum is left at zero.
        var bytes = new byte[8 + 25 + 64];
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(bytes);
        // PNG numbers are big-endian; 13 is the length of the header's data, without type and
        // checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // Bit depth 8 and colour type 2, which is plain RGB.
        bytes[24] = 8;
        bytes[25] = 2;
        return bytes;
    }

    /// <summary>A JPEG start with an application segment, then a baseline frame header declaring this size.</summary>
    internal static byte[] JpegHeader(int width, int height) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, .. "JFIF\0"u8, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC0, 0x00, 0x11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
        .. new byte[64],
    ];

    private static byte[] Jpeg(Mat image)
    {
        Cv2.ImEncode(".jpg", image, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, 85));
        return bytes;
    }

    private async Task<HttpResponseMessage> Post(byte[] body)
    {
        // The content is disposed when this method ends, so the request is awaited here rather
        // than its task returned. A byte array has a known length, which is sent along, unlike in
        // the chunked test. The caller disposes the response.
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/jpeg");
        return await client.PostAsync(Url, content);
    }
}
