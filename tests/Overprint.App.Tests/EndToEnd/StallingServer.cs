/*
 * Accepts raw TCP connections in a background loop and answers each one in its own task, so a
 * stalled download does not hold up the next request. One cancellation source ties everything
 * together: disposing cancels it, which ends the accept loop and releases the stalled answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.App.Tests.EndToEnd;

/// <summary>
/// A loopback HTTP server on a free port that serves a site's target database but, for every other path, sends
/// the headers and the first bytes of a large body and then stalls until it is disposed: a download that stays
/// in progress for as long as a test needs.
/// </summary>
public sealed class StallingServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; BaseUrl reads the real one from the started
    /// listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly string root;
    private readonly Task accepting;

    public StallingServer(string root)
    {
        // Made absolute so that it can be compared with the full paths built for requests.
        this.root = Path.GetFullPath(root);
        listener.Start();
        accepting = Task.Run(AcceptAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            // Waits for the accept loop only, and for at most five seconds; the answers end by
            // themselves through the cancelled token.
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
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

            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync(stop.Token) ?? "";
                // Skips the request headers up to the blank line. A closed connection reads as
                // null and ends the loop too.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token)))
                {
                }

                // In "GET /a%20b HTTP/1.1" the second part is the path, here "/a b". A malformed
                // line falls back to "/", which stalls.
                var path = Uri.UnescapeDataString(requestLine.Split(' ').ElementAtOrDefault(1) ?? "/");
                if (path.StartsWith("/TargetDatabase/", StringComparison.Ordinal))
                {
                    var file = Path.GetFullPath(Path.Combine(root, path.TrimStart('/')));
                    // The separator is part of the prefix, so for a root of /x/site neither
                    // /x/site2 nor a path climbing out with dots matches; both get a 404.
                    var found = file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file);
                    var body = found ? await File.ReadAllBytesAsync(file, stop.Token) : [];
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
                    await stream.WriteAsync(body, stop.Token);
                    return;
                }

                // Announces 1,000,000 bytes but sends 4,096, so the client keeps waiting for the
                // rest until Dispose cancels the delay and the connection closes.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000000\r\nConnection: close\r\n\r\n"), stop.Token);
                await stream.WriteAsync(new byte[4096], stop.Token);
                await stream.FlushAsync(stop.Token);
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
            {
            }
        }
    }
}
