using System.Collections.Concurrent;

namespace Overprint.Content.Serving;

/// <summary>
/// Hands access lines to their writer on a task of its own, in order, so no request waits on the output (a
/// terminal or a pipe) or on the other requests' lines. Requests queue what their line says, not its text: the
/// writer makes each line in a buffer of its own, so a request leaves no garbage behind, and a busy server's
/// backlog of lines is not a heap of young strings for every collection to copy. The queue takes lines without
/// a lock (a lock's holder, put off a core on a busy machine, would hold up every request behind it) and, once it
/// has grown to the busiest gather's size, without allocating. The writer is woken by the
/// first line after it ran dry; given a gather time it then waits that long for more before writing, so that at
/// tens of thousands of requests a second it is not woken for every line. It is told when the lines run dry, to
/// flush.
/// </summary>
internal sealed class AccessLog : IAsyncDisposable
{
    private readonly ConcurrentQueue<AccessEntry> lines = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly Task writer;
    private char[] text = new char[512];
    private int armed;
    private volatile bool stopping;

    public AccessLog(Action<ReadOnlySpan<char>> write, Action? idle, TimeSpan gather)
    {
        writer = Task.Run(async () =>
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

    public void Write(in AccessEntry line)
    {
        lines.Enqueue(line);
        if (Interlocked.Exchange(ref armed, 1) == 0)
        {
            signal.Release();
        }
    }

    private void Drain(Action<ReadOnlySpan<char>> write, Action? idle)
    {
        var any = false;
        while (lines.TryDequeue(out var line))
        {
            int length;
            while (!line.TryFormat(text, out length))
            {
                text = new char[text.Length * 2];
            }

            write(text.AsSpan(0, length));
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
        await writer.ConfigureAwait(false);
        signal.Dispose();
    }
}
