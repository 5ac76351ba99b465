namespace Overprint.Platform.Diagnostics;

/// <summary>
/// The world's analytics (<c>world.Analytics</c>): every event goes to the sinks, and to the replication
/// sink as well while <see cref="ReplicationEnabled"/> is on.
/// </summary>
public sealed class Analytics
{
    private readonly Log log;
    private readonly TimeProvider time;
    private IAnalyticsSink[] sinks = [];
    private readonly object gate = new();

    /// <summary>Creates analytics that report sink failures to <paramref name="log"/>.</summary>
    public Analytics(Log log, TimeProvider? time = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>Whether events are also passed to <see cref="Replication"/>.</summary>
    public bool ReplicationEnabled { get; set; }

    /// <summary>The replication sink (for example <see cref="HttpReplicationSink"/>); null when none is configured.</summary>
    public IAnalyticsSink? Replication { get; set; }

    /// <summary>Adds a sink that receives every event.</summary>
    public void AddSink(IAnalyticsSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    /// <summary>The events of the first memory sink (including one set as replication), or none.</summary>
    public IReadOnlyList<AnalyticsEvent> Events =>
        (sinks.OfType<MemoryAnalyticsSink>().FirstOrDefault() ?? Replication as MemoryAnalyticsSink)?.Events ?? [];

    /// <summary>Logs an event with its string parameters (copied, so later changes by the caller do not leak in).</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var copy = new Dictionary<string, string>();
        if (parameters is not null)
        {
            foreach (KeyValuePair<string, string> p in parameters)
            {
                copy[p.Key] = p.Value ?? string.Empty;
            }
        }
        var e = new AnalyticsEvent(time.GetUtcNow(), name, copy);
        foreach (IAnalyticsSink sink in sinks)
        {
            Deliver(sink, e);
        }
        if (ReplicationEnabled && Replication is { } replication && !sinks.Contains(replication))
        {
            Deliver(replication, e);
        }
    }

    private void Deliver(IAnalyticsSink sink, AnalyticsEvent e)
    {
        try
        {
            sink.Record(e);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            log.Warning($"Analytics sink {sink.GetType().Name} failed: {ex.Message}");
        }
    }
}
