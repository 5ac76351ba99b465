namespace Overprint.Platform.Diagnostics;

/// <summary>Keeps lines in memory: every line for tests and scripts, the newest <see cref="Capacity"/> in a live session.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> lines = [];
    private readonly object gate = new();

    /// <summary>Keeps every line.</summary>
    public MemoryLogSink()
    {
    }

    /// <summary>Keeps the newest <paramref name="capacity"/> lines.</summary>
    public MemoryLogSink(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    /// <summary>Most lines kept, or null for all of them.</summary>
    public int? Capacity { get; }

    /// <summary>A snapshot of the lines written so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    /// <inheritdoc />
    public void Write(LogLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (gate)
        {
            if (Capacity is { } most && lines.Count >= most)
            {
                // Dropped in blocks, so a long session does not shift the list on every line.
                lines.RemoveRange(0, Math.Max(1, Math.Min(lines.Count, most / 8)));
            }
            lines.Add(line);
        }
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }
}
