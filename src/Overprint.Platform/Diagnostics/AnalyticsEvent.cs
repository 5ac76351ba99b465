namespace Overprint.Platform.Diagnostics;

/// <summary>One analytics event.</summary>
/// <param name="Time">When it was logged (UTC).</param>
/// <param name="Name">The event name.</param>
/// <param name="Parameters">Its string parameters.</param>
public sealed record AnalyticsEvent(DateTimeOffset Time, string Name, IReadOnlyDictionary<string, string> Parameters);
