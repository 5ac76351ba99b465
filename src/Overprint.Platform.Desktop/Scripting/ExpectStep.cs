namespace Overprint.Platform.Desktop.Scripting;

/// <summary>
/// Waits until a diagnostic line containing the text has been written (or an object with this name is
/// active); the step, and so the script, fails when the time runs out first.
/// </summary>
public sealed record ExpectStep(int Line, string Source, ExpectKind Kind, string Text, float WithinSeconds) : ScriptStep(Line, Source);
