namespace Overprint.Platform.Desktop.Scripting;

/// <summary>Writes the window's next drawn frame to a PNG file.</summary>
internal sealed record ScreenshotStep(int Line, string Source, string Path) : ScriptStep(Line, Source)
{
    internal override IEnumerable<bool> Run(IScriptHost host, ExpectCursors cursors)
    {
        host.RequestScreenshot(Path);
        yield return true;
        host.CheckScreenshot();
    }
}
