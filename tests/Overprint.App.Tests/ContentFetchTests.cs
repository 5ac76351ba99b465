/*
 * Exercises the App's first contact with a content server. One test plays the server by hand on a
 * loopback socket, to see the raw request headers and answer with a gzipped target database;
 * another asks a port nobody listens on. The last checks the stall limit option, its default and
 * its refusal of zero.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Overprint.Platform.Testing;
using Overprint.Platform.Web;
using Xunit;

namespace Overprint.App.Tests;

/// <summary>How the App reaches the content server before the scenes run: the target database, and the download settings.</summary>
public sealed class ContentFetchTests
{
    [Fact]
    public async Task The_target_database_is_asked_for_compressed_and_read_when_gzipped()
    {
        var json = """{"formatVersion": 1, "imageTargets": [{"name": "Poster", "picture": "pictures/Poster.png", "width": 10}], "vuMarks": []}""";
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint when the
        // address is built.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var served = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var headers = new StringBuilder();
            string? line;
            // An empty line ends the request headers; a null line, from a closed connection, ends
            // the loop too.
            while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
            {
                headers.AppendLine(line);
            }

            var body = new MemoryStream();
            // The inner using matters: GZipStream writes its last bytes when disposed, so
            // body.Length is right only afterwards. leaveOpen keeps the MemoryStream readable.
            using (var gzip = new GZipStream(body, CompressionLevel.Fastest, leaveOpen: true))
            {
                gzip.Write(Encoding.UTF8.GetBytes(json));
            }

            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body.ToArray());
            return headers.ToString();
        });
        using var http = ContentClient.Create(TimeSpan.FromSeconds(10));
        var log = new TestWorld().World.Log;

        var database = ViewerRun.FetchDatabase(http, $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}", log, out var unreachable);

        Assert.Equal("Poster", Assert.Single(database!.ImageTargets).Name);
        Assert.Null(unreachable);
        // Awaiting the server task yields the headers and also brings up any exception thrown
        // inside it.
        Assert.Matches("(?im)^Accept-Encoding:.*gzip", await served);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_is_told_apart_from_one_that_answers_badly()
    {
        // Binding and then stopping a listener gives a port number that was free a moment ago, so
        // connecting to it should be refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var http = ContentClient.Create(TimeSpan.FromSeconds(10));
        var log = new TestWorld().World.Log;

        Assert.Null(ViewerRun.FetchDatabase(http, $"http://127.0.0.1:{port}", log, out var unreachable));
        Assert.False(string.IsNullOrEmpty(unreachable));
    }

    [Theory]
    [InlineData("--stall-limit 2.5", 2.5f)]
    [InlineData("", 20f)]
    public void The_stall_limit_is_an_option(string args, float seconds)
    {
        // With empty entries removed, the empty case becomes an empty array and so shows the
        // default of 20 seconds.
        Assert.Equal(seconds, AppOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).StallLimit);
        Assert.Throws<FormatException>(() => AppOptions.Parse(["--stall-limit", "0"]));
    }
}
