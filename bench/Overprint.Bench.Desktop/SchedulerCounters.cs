using System.Globalization;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// The kernel's scheduler counters (<c>/proc/.../schedstat</c>: nanoseconds on a CPU, nanoseconds runnable but waiting
/// for one) of the calling thread and of the software renderer's threads ("llvmpipe-N"), read without allocating. All
/// zero where the kernel does not keep them.
/// </summary>
internal sealed class SchedulerCounters : IDisposable
{
    private readonly SafeFileHandle? main;
    private readonly List<SafeFileHandle> renderer = [];
    private readonly byte[] buffer = new byte[128];

    /// <summary>Opens the counters of the calling thread (the one that draws) and of the renderer's threads running now.</summary>
    public SchedulerCounters()
    {
        main = Open("/proc/thread-self/schedstat");
        if (!Directory.Exists("/proc/self/task"))
        {
            return;
        }

        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal) && Open(Path.Combine(task, "schedstat")) is { } handle)
                {
                    renderer.Add(handle);
                }
            }
            catch (IOException)
            {
                // A thread that ended as it was listed.
            }
        }
    }

    /// <summary>The calling thread's nanoseconds on a CPU and waiting for one, since it started.</summary>
    public (long Cpu, long Queued) MainThread() => main is null ? (0, 0) : Read(main);

    /// <summary>The renderer's threads' nanoseconds waiting for a CPU, summed.</summary>
    public long RendererQueued()
    {
        long sum = 0;
        foreach (var handle in renderer)
        {
            sum += Read(handle).Queued;
        }

        return sum;
    }

    public void Dispose()
    {
        main?.Dispose();
        foreach (var handle in renderer)
        {
            handle.Dispose();
        }
    }

    private static SafeFileHandle? Open(string path)
    {
        try
        {
            return File.OpenHandle(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private (long Cpu, long Queued) Read(SafeFileHandle handle)
    {
        int length;
        try
        {
            length = RandomAccess.Read(handle, buffer, 0);
        }
        catch (IOException)
        {
            return (0, 0);
        }

        // "<on cpu ns> <waiting ns> <timeslices>"
        var text = buffer.AsSpan(0, length);
        var first = text.IndexOf((byte)' ');
        if (first < 0)
        {
            return (0, 0);
        }

        var rest = text[(first + 1)..];
        var second = rest.IndexOf((byte)' ');
        return long.TryParse(text[..first], NumberStyles.None, CultureInfo.InvariantCulture, out var cpu)
            && long.TryParse(second < 0 ? rest : rest[..second], NumberStyles.None, CultureInfo.InvariantCulture, out var queued)
            ? (cpu, queued) : (0, 0);
    }
}
