using System.Collections.Concurrent;

namespace Overprint.Content.Serving;

/// <summary>
/// Hands access lines to their writer on a task of its own, in order, so no request waits on the output (a
/// terminal or a pipe) or on the other requests' lines. The writer looks for lines a few times a second rather
/// than being woken for each: at tens of thousands of requests a second, a wake-up per line kept thread-pool
/// threads spinning beside the connections. It is told when the lines run dry, to flush.
/// </summary>
internal sealed class AccessLog : IAsyncDisposable
{
    /// <summary>The longest a line waits before it is written.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(50);

    private readonly ConcurrentQueue<string> lines = new();
    private readonly PeriodicTimer timer = new(Interval);
    private readonly Action<string> write;
    private readonly Action? idle;
    private readonly Task writing;

    public AccessLog(Action<string> write, Action? idle)
    {
        this.write = write;
        this.idle = idle;
        writing = Task.Run(async () =>
        {
            while (await timer.WaitForNextTickAsync().ConfigureAwait(false))
            {
                Drain();
            }

            Drain();
        });
    }

    public void Write(string line) => lines.Enqueue(line);

    /// <summary>Writes what is still queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        timer.Dispose();
        await writing.ConfigureAwait(false);
    }

    private void Drain()
    {
        if (lines.IsEmpty)
        {
            return;
        }

        while (lines.TryDequeue(out var line))
        {
            write(line);
        }

        idle?.Invoke();
    }
}
