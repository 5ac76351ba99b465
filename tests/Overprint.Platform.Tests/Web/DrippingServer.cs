/*
 * Plays a web server whose download hardly moves, over a raw TCP socket. The constructor starts
 * listening and hands the work to one background task, which accepts a single connection, reads
 * the request head, answers and then drips until the token is cancelled or the client goes away.
 * Dispose cancels that token and waits for the task.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.Platform.Tests.Web;

/// <summary>
/// A loopback server that announces a large body, sends a first part, then drips one byte at a time with a pause
/// between them, holding the socket open, until it is disposed.
/// </summary>
public sealed class DrippingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _serving;

    public DrippingServer(int firstPart, TimeSpan pause)
    {
        // Listening starts before the constructor returns: port 0 makes the system choose, and Url
        // reads the chosen port from the listener.
        _listener.Start();
        _serving = Task.Run(() => ServeAsync(firstPart, pause));
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    private async Task ServeAsync(int firstPart, TimeSpan pause)
    {
        try
        {
            using TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
            NetworkStream stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            // Reads up to the blank line that ends the request head, or to the end of the stream,
            // and discards it; every path gets the same answer.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
            {
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10000000\r\nConnection: close\r\n\r\n"), _stop.Token);
            await stream.WriteAsync(new byte[firstPart], _stop.Token);
            // Nothing is counted here: the loop ends by an exception, from the cancelled token or
            // a failed write, and the catch below treats both as a normal end.
            while (true)
            {
                await Task.Delay(pause, _stop.Token);
                await stream.WriteAsync(new byte[1], _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        // Cancel first, so that a pending accept, delay or write gives up; the token source goes
        // last because the task still uses its token.
        _stop.Cancel();
        _listener.Stop();
        _serving.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
