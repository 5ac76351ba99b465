using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Overprint.TestSupport.Loopback;

/// <summary>
/// One request's answer on its connection: a whole <see cref="LoopbackReply"/>, or bytes written as the test
/// likes. The connection closes after the answer unless <see cref="KeepAlive"/> is set.
/// </summary>
public sealed class LoopbackExchange
{
    private readonly TcpClient client;
    private readonly NetworkStream stream;

    internal LoopbackExchange(TcpClient client, NetworkStream stream, CancellationToken stopping)
    {
        this.client = client;
        this.stream = stream;
        Stopping = stopping;
    }

    /// <summary>Cancelled when the server stops.</summary>
    public CancellationToken Stopping { get; }

    /// <summary>Read another request on this connection after this answer (no "Connection: close" is sent).</summary>
    public bool KeepAlive { get; set; }

    internal bool WasReset { get; private set; }

    /// <summary>Writes <paramref name="bytes"/> as they are and flushes them.</summary>
    public async Task WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        await stream.WriteAsync(bytes, Stopping);
        await stream.FlushAsync(Stopping);
    }

    /// <summary>Writes ASCII text as it is (a status line, headers) and flushes it.</summary>
    public Task WriteAsync(string text) => WriteAsync(Encoding.ASCII.GetBytes(text));

    /// <summary>Holds the connection silent until the server stops.</summary>
    public async Task HoldAsync()
    {
        try
        {
            await Task.Delay(Timeout.Infinite, Stopping);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Closes the connection at once with a reset, whatever was promised.</summary>
    public void Reset()
    {
        WasReset = true;
        client.Client.LingerState = new LingerOption(true, 0);
        client.Close();
    }

    /// <summary>The status line and headers of <paramref name="reply"/>, with its length unless it goes without.</summary>
    public string HeadOf(LoopbackReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var head = new StringBuilder().Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {reply.Status} {reply.ReasonPhrase}\r\n");
        if (reply.Chunked)
        {
            head.Append("Transfer-Encoding: chunked\r\n");
        }
        else if (!reply.NoLength)
        {
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {reply.Body.Length}\r\n");
        }

        foreach (var (name, value) in reply.Headers)
        {
            head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        }

        if (!KeepAlive)
        {
            head.Append("Connection: close\r\n");
        }

        return head.Append("\r\n").ToString();
    }

    /// <summary>Sends <paramref name="reply"/> as it says: whole, paused part-way, dripping, cut off, or not at all.</summary>
    public async Task ReplyAsync(LoopbackReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        if (reply.Silent)
        {
            await HoldAsync();
            return;
        }

        await WriteAsync(HeadOf(reply));
        var body = reply.Body.AsMemory();
        var first = Math.Clamp(reply.PauseAt ?? body.Length, 0, body.Length);
        await BodyPartAsync(reply, body[..first]);
        if (first == body.Length && reply.PauseAt is null)
        {
            await EndAsync(reply);
            return;
        }

        reply.Paused?.Invoke();
        if (reply.ResetAtPause)
        {
            Reset();
            return;
        }

        if (reply.Drip is { } pause)
        {
            for (var i = first; i < body.Length; i++)
            {
                await Task.Delay(pause, Stopping);
                await BodyPartAsync(reply, body.Slice(i, 1));
            }
        }
        else if (reply.Resume is { } resume)
        {
            await resume(Stopping);
            await BodyPartAsync(reply, body[first..]);
        }
        else
        {
            await HoldAsync();
            return;
        }

        await EndAsync(reply);
    }

    // An empty chunk would end the body, so an empty part sends nothing.
    private async Task BodyPartAsync(LoopbackReply reply, ReadOnlyMemory<byte> part)
    {
        if (part.IsEmpty)
        {
            return;
        }

        if (reply.Chunked)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{part.Length:x}\r\n"), Stopping);
            await stream.WriteAsync(part, Stopping);
            await WriteAsync("\r\n");
        }
        else
        {
            await WriteAsync(part);
        }
    }

    private Task EndAsync(LoopbackReply reply) => reply.Chunked ? WriteAsync("0\r\n\r\n") : Task.CompletedTask;
}
