namespace Overprint.Platform.Desktop.Scripting;

/// <summary>Writes the window's next drawn frame to a PNG file.</summary>
public sealed record ScreenshotStep(int Line, string Source, string Path) : ScriptStep(Line, Source);
