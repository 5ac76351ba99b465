namespace Overprint.Content.Serving;

/// <summary>
/// Hands access lines to their writer on a task of its own, in order, so no request waits on the output (a
/// terminal or a pipe) or on the other requests' lines. Requests queue what their line says, not its text: the
/// writer makes each line in a buffer of its own, so a request leaves no garbage behind, and a busy server's
/// backlog of lines is not a heap of young strings for every collection to copy. Lines wait in one of two arrays
/// that the writer swaps, so queueing them allocates nothing either once the arrays have grown to the busiest
/// gather's size. The writer is woken by the
/// first line after it ran dry; given a gather time it then waits that long for more before writing, so that at
/// tens of thousands of requests a second it is not woken for every line. It is told when the lines run dry, to
/// flush.
/// </summary>
internal sealed class AccessLog : IAsyncDisposable
{
    private readonly Lock gate = new();
    private AccessEntry[] queued = new AccessEntry[1024];
    private AccessEntry[] writing = new AccessEntry[1024];
    private int queuedCount;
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
        lock (gate)
        {
            if (queuedCount == queued.Length)
            {
                Array.Resize(ref queued, queued.Length * 2);
            }

            queued[queuedCount++] = line;
        }
        if (Interlocked.Exchange(ref armed, 1) == 0)
        {
            signal.Release();
        }
    }

    private void Drain(Action<ReadOnlySpan<char>> write, Action? idle)
    {
        var any = false;
        while (true)
        {
            int count;
            lock (gate)
            {
                (queued, writing) = (writing, queued);
                count = queuedCount;
                queuedCount = 0;
            }

            if (count == 0)
            {
                break;
            }

            foreach (ref readonly var line in writing.AsSpan(0, count))
            {
                int length;
                while (!line.TryFormat(text, out length))
                {
                    text = new char[text.Length * 2];
                }

                write(text.AsSpan(0, length));
            }

            // The texts the lines point at need not outlive them.
            Array.Clear(writing, 0, count);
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
