namespace Overprint.Platform.Desktop.Scripting;

/// <summary>One or more quick taps of the left button at one spot (a double tap is two).</summary>
public sealed record TapStep(int Line, string Source, ScreenTarget Target, int Taps) : ScriptStep(Line, Source);
