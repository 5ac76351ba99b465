using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.TestSupport.Sites;

/// <summary>
/// A loopback HTTP server that answers every GET with one body, sent only as far as the test releases it,
/// so download progress can be observed at chosen points.
/// </summary>
public sealed class TricklingServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly byte[] body;
    private readonly SemaphoreSlim released = new(0);
    private readonly Task serving;
    private int releasedTo;

    public TricklingServer(byte[] body)
    {
        this.body = body;
        listener.Start();
        serving = Task.Run(ServeOneAsync);
    }

    /// <summary>Scheme, host and port.</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Lets the body go out up to byte <paramref name="count"/>.</summary>
    public void ReleaseTo(int count)
    {
        Volatile.Write(ref releasedTo, Math.Min(count, body.Length));
        released.Release();
    }

    public void Dispose()
    {
        listener.Stop();
        ReleaseTo(body.Length);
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

    private async Task ServeOneAsync()
    {
        using var client = await listener.AcceptTcpClientAsync();
        using var stream = client.GetStream();
        await ReadHeadersAsync(stream);
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var sent = 0;
        while (sent < body.Length)
        {
            await released.WaitAsync();
            var to = Volatile.Read(ref releasedTo);
            if (to > sent)
            {
                await stream.WriteAsync(body.AsMemory(sent, to - sent));
                await stream.FlushAsync();
                sent = to;
            }
        }
    }

    private static async Task ReadHeadersAsync(NetworkStream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (await stream.ReadAsync(one) == 1)
        {
            seen.Add(one[0]);
            if (seen.Count >= 4 && seen[^1] == '\n' && seen[^2] == '\r' && seen[^3] == '\n' && seen[^4] == '\r')
            {
                return;
            }
        }
    }
}
