using System.Net.Sockets;
using System.Threading.Tasks.Sources;

namespace Overprint.Content.Serving.Http;

/// <summary>
/// Sends a list of buffers and file ranges on a socket as one awaitable operation, reused for every answer of a
/// connection. File ranges go from the page cache to the socket (sendfile) without passing through our memory.
/// </summary>
internal sealed class PacketSender : SocketAsyncEventArgs, IValueTaskSource
{
    private ManualResetValueTaskSourceCore<bool> core;

    public PacketSender()
        : base(unsafeSuppressExecutionContextFlow: true)
    {
    }

    public ValueTask SendAsync(Socket socket, SendPacketsElement[] elements)
    {
        core.Reset();
        SendPacketsElements = elements;
        if (!socket.SendPacketsAsync(this))
        {
            Finish();
        }

        return new ValueTask(this, core.Version);
    }

    void IValueTaskSource.GetResult(short token) => core.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => core.GetStatus(token);

    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        core.OnCompleted(continuation, state, token, flags);

    protected override void OnCompleted(SocketAsyncEventArgs e) => Finish();

    private void Finish()
    {
        SendPacketsElements = null;
        if (SocketError == SocketError.Success)
        {
            core.SetResult(true);
        }
        else
        {
            core.SetException(new SocketException((int)SocketError));
        }
    }
}
