using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Overprint.Content.Serving;

/// <summary>
/// Runs recognitions on threads of their own, a fixed number of them, with a bounded line of waiting work:
/// recognition is CPU-bound for tens of milliseconds, and run on the thread pool it took the threads and the
/// cores that answer static files. Work that finds the line full is refused at once (the caller answers 503),
/// so a burst costs a short queue, not a growing one. Beside static files the worker threads run at a lower
/// scheduling priority, so the server's request threads keep their turn on a busy machine.
/// </summary>
public sealed class RecognitionQueue : IDisposable
{
    private readonly BlockingCollection<Job> waiting;
    private readonly Thread[] threads;
    private readonly bool yieldToRequests;

    /// <param name="workers">Threads that recognise; at most one per core.</param>
    /// <param name="capacity">Work that may wait for a free worker; beyond it work is refused.</param>
    /// <param name="yieldToRequests">Run the workers at a lower priority than the threads that answer requests.</param>
    public RecognitionQueue(int workers, int capacity, bool yieldToRequests = false)
    {
        if (workers < 1 || workers > Environment.ProcessorCount)
        {
            throw new ArgumentOutOfRangeException(nameof(workers), workers, $"workers must be 1 to {Environment.ProcessorCount} (one per core at most)");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Workers = workers;
        Capacity = capacity;
        this.yieldToRequests = yieldToRequests;
        waiting = new BlockingCollection<Job>(new ConcurrentQueue<Job>(), capacity);
        threads = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = $"recognition {i + 1}" };
            threads[i].Start();
        }
    }

    /// <summary>One worker per core but one, which is left to the threads that answer requests.</summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount - 1);

    public int Workers { get; }

    public int Capacity { get; }

    /// <summary>Work waiting for a worker (not counting the work being run).</summary>
    public int Waiting => waiting.Count;

    /// <summary>
    /// Queues <paramref name="work"/>; false when the line is full. The task ends with the work's result, or
    /// cancelled when <paramref name="cancel"/> fires before a worker took it (a client that went away).
    /// </summary>
    public bool TryRun<T>(Func<T> work, CancellationToken cancel, out Task<T> result)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new Job<T>(work, cancel);
        result = job.Completion.Task;
        try
        {
            return waiting.TryAdd(job);
        }
        catch (InvalidOperationException)
        {
            // Disposed: the server is stopping.
            return false;
        }
    }

    public void Dispose()
    {
        waiting.CompleteAdding();
        foreach (var t in threads)
        {
            t.Join();
        }

        waiting.Dispose();
    }

    private void Work()
    {
        if (yieldToRequests)
        {
            LowerPriority();
        }

        foreach (var job in waiting.GetConsumingEnumerable())
        {
            job.Run();
        }
    }

    // Linux gives each thread its own nice value; 10 leaves request threads about ten times the share of a
    // recogniser when both want a core. Elsewhere, or where it is refused, the threads run at normal priority.
    private static void LowerPriority()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetPriority(0, GetThreadId(), 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc.so.6", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc.so.6", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    private abstract class Job
    {
        public abstract void Run();
    }

    private sealed class Job<T>(Func<T> work, CancellationToken cancel) : Job
    {
        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run()
        {
            if (cancel.IsCancellationRequested)
            {
                Completion.TrySetCanceled(cancel);
                return;
            }

            try
            {
                Completion.TrySetResult(work());
            }
            catch (Exception e)
            {
                Completion.TrySetException(e);
            }
        }
    }
}
