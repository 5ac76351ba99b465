namespace Overprint.Platform.Desktop.Scripting;

/// <summary>Lets frames run: a number of frames, or seconds of engine time.</summary>
public sealed record WaitStep(int Line, string Source, int Frames, float Seconds) : ScriptStep(Line, Source);
