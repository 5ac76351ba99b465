using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.Viewer.Tests.Fixtures;

/// <summary>
/// A loopback server that answers one GET with a chunked body (no Content-Length), optionally gzip-compressed,
/// sending the first part at once and the rest only when the test releases it.
/// </summary>
public sealed class ChunkedServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly SemaphoreSlim released = new(0);
    private readonly Task serving;

    public ChunkedServer(byte[] body, int firstPart, string? contentEncoding = null)
    {
        listener.Start();
        serving = Task.Run(() => ServeAsync(body, firstPart, contentEncoding));
    }

    /// <summary>Scheme, host and port.</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>The request's header lines, once it came.</summary>
    public string RequestHeaders { get; private set; } = "";

    /// <summary>Lets the rest of the body go out.</summary>
    public void ReleaseRest() => released.Release();

    public void Dispose()
    {
        listener.Stop();
        released.Release();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The client may hang up first.
        }

        released.Dispose();
    }

    private async Task ServeAsync(byte[] body, int firstPart, string? contentEncoding)
    {
        using var client = await listener.AcceptTcpClientAsync();
        using var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        var headers = new StringBuilder();
        string? line;
        while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
        {
            headers.AppendLine(line);
        }

        RequestHeaders = headers.ToString();
        var encoding = contentEncoding is null ? "" : $"Content-Encoding: {contentEncoding}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n{encoding}Connection: close\r\n\r\n"));
        await WriteChunkAsync(stream, body.AsMemory(0, firstPart));
        await stream.FlushAsync();
        await released.WaitAsync(TimeSpan.FromSeconds(20));
        await WriteChunkAsync(stream, body.AsMemory(firstPart));
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
    }

    private static async Task WriteChunkAsync(NetworkStream stream, ReadOnlyMemory<byte> chunk)
    {
        if (chunk.Length == 0)
        {
            return;
        }

        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n"));
        await stream.WriteAsync(chunk);
        await stream.WriteAsync("\r\n"u8.ToArray());
    }
}
