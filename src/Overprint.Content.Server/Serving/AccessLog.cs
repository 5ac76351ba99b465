using System.Threading.Channels;

namespace Overprint.Content.Serving;

/// <summary>
/// Hands access lines to their writer on a task of its own, in order, so no request waits on the output (a
/// terminal or a pipe) or on the other requests' lines; the writer is told when the line runs dry, to flush.
/// </summary>
internal sealed class AccessLog : IAsyncDisposable
{
    private readonly Channel<string> lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writing;

    public AccessLog(Action<string> write, Action? idle)
    {
        writing = Task.Run(async () =>
        {
            while (await lines.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (lines.Reader.TryRead(out var line))
                {
                    write(line);
                }

                idle?.Invoke();
            }
        });
    }

    public void Write(string line) => lines.Writer.TryWrite(line);

    /// <summary>Writes what is still queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        lines.Writer.TryComplete();
        await writing.ConfigureAwait(false);
    }
}
