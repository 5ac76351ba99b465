namespace Overprint.Platform.Diagnostics;

/// <summary>Receives analytics events.</summary>
public interface IAnalyticsSink
{
    /// <summary>Records one event; must not block the frame for long.</summary>
    void Record(AnalyticsEvent analyticsEvent);
}
