namespace Overprint.Platform.Desktop.Scripting;

/// <summary>
/// Waits until a diagnostic line containing the text has been written, an analytics event of that name (with at
/// least these parameters) has been logged, or an object with this name is active or not; the step, and so the
/// script, fails when the time runs out first.
/// </summary>
public sealed record ExpectStep(int Line, string Source, ExpectKind Kind, string Text, float WithinSeconds) : ScriptStep(Line, Source)
{
    /// <summary>Parameters an awaited event must carry, with these values.</summary>
    public IReadOnlyDictionary<string, string> Parameters { get; init; } = new Dictionary<string, string>();
}
