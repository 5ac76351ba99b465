/*
 * Serves fixed answers on a loopback port chosen by the system, starting in the constructor. Tests
 * fill the answer and stall tables, even while it runs, and each accepted connection is handled by
 * its own task that looks its path up there. A normal connection is closed after one response,
 * while a stalled one is parked in a list until Dispose closes it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.Viewer.Tests.Fixtures;

/// <summary>
/// A loopback HTTP server that answers each path with a fixed status and body, or holds the connection open
/// without a word (a stalled server), until disposed.
/// </summary>
public sealed class CannedHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Its lock guards the stalled set as well, so a request sees both tables in one consistent
    /// state.
    /// </summary>
    private readonly Dictionary<string, (int Status, byte[] Body)> answers = [];
    private readonly HashSet<string> stalled = [];
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Owns the stalled connections, under a lock of its own because several serving tasks may add
    /// to it.
    /// </summary>
    private readonly List<TcpClient> held = [];

    public CannedHttpServer()
    {
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Answers <paramref name="path"/> with <paramref name="status"/> and <paramref name="body"/>; unknown paths get 404.</summary>
    public void Answer(string path, int status, byte[] body)
    {
        lock (answers)
        {
            answers[path] = (status, body);
        }
    }

    /// <summary>Reads requests for <paramref name="path"/> and never answers them.</summary>
    public void Stall(string path)
    {
        lock (answers)
        {
            stalled.Add(path);
        }
    }

    public void Dispose()
    {
        // Cancelling ends pending accepts and reads; closing the held clients then ends the wait
        // of whoever called a stalled path.
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            held.ForEach(c => c.Dispose());
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // The client is not wrapped in a using block, since a stalled connection must stay open
        // after this method returns.
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            // Reads byte by byte until the blank line that ends the head, or until the client
            // closes and the read returns 0.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer, stop.Token) == 1)
            {
                head.Append((char)buffer[0]);
            }
            // The request target is compared as sent, so case and query string must match the
            // registered path.
            string path = head.ToString().Split(' ') is [_, var p, ..] ? p : "/";
            (int Status, byte[] Body) answer;
            lock (answers)
            {
                // Stalling is checked first and therefore wins over an answer registered for the
                // same path.
                if (stalled.Contains(path))
                {
                    lock (held)
                    {
                        held.Add(client);
                    }
                    return;
                }
                answer = answers.TryGetValue(path, out var a) ? a : (404, "not found"u8.ToArray());
            }
            byte[] header = Encoding.ASCII.GetBytes($"HTTP/1.1 {answer.Status} Canned\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header, stop.Token);
            await stream.WriteAsync(answer.Body, stop.Token);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            client.Dispose();
        }
    }
}
