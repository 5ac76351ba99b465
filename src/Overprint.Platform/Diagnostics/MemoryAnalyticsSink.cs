namespace Overprint.Platform.Diagnostics;

/// <summary>Keeps events in memory for tests.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<AnalyticsEvent> events = [];
    private readonly object gate = new();

    /// <summary>A snapshot of the events so far, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (gate)
            {
                return events.ToArray();
            }
        }
    }

    /// <inheritdoc />
    public void Record(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        lock (gate)
        {
            events.Add(analyticsEvent);
        }
    }

    /// <summary>Forgets every event.</summary>
    public void Clear()
    {
        lock (gate)
        {
            events.Clear();
        }
    }
}
