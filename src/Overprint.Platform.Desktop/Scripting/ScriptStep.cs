namespace Overprint.Platform.Desktop.Scripting;

/// <summary>One step of a script, with the line it came from for error messages.</summary>
public abstract record ScriptStep(int Line, string Source);
