namespace Overprint.Platform.Desktop.Scripting;

/// <summary>Holds a key for some frames (a press is one frame), as if the user pressed it.</summary>
public sealed record KeyStep(int Line, string Source, string Key, int Frames) : ScriptStep(Line, Source);
