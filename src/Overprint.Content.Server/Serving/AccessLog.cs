using System.Collections.Concurrent;

namespace Overprint.Content.Serving;

/// <summary>
/// Hands access lines to their writer on a task of its own, in order, so no request waits on the output (a
/// terminal or a pipe) or on the other requests' lines. The writer is woken by the first line after it ran dry;
/// given a gather time it then waits that long for more before writing, so that at tens of thousands of
/// requests a second it is not woken for every line (each wake-up kept thread-pool threads spinning beside the
/// connections). It is told when the lines run dry, to flush.
/// </summary>
internal sealed class AccessLog : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> lines = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly Task writing;
    private int armed;
    private volatile bool stopping;

    public AccessLog(Action<string> write, Action? idle, TimeSpan gather)
    {
        writing = Task.Run(async () =>
        {
            while (!stopping)
            {
                await signal.WaitAsync().ConfigureAwait(false);
                if (gather > TimeSpan.Zero && !stopping)
                {
                    await Task.Delay(gather).ConfigureAwait(false);
                }

                // Lines queued from here on wake the writer again; those before are written now.
                Volatile.Write(ref armed, 0);
                Drain(write, idle);
            }

            // Lines queued after the last drain but before the log was told to stop.
            Drain(write, idle);
        });
    }

    public void Write(string line)
    {
        lines.Enqueue(line);
        if (Interlocked.Exchange(ref armed, 1) == 0)
        {
            signal.Release();
        }
    }

    private void Drain(Action<string> write, Action? idle)
    {
        var any = false;
        while (lines.TryDequeue(out var line))
        {
            write(line);
            any = true;
        }

        if (any)
        {
            idle?.Invoke();
        }
    }

    /// <summary>Writes what is still queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        stopping = true;
        signal.Release();
        await writing.ConfigureAwait(false);
        signal.Dispose();
    }
}
