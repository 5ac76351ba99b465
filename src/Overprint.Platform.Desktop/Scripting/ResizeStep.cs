/*
 * Has the script host change the window size as one script step.
 */
namespace Overprint.Platform.Desktop.Scripting;

/// <summary>Resizes the window, in pixels.</summary>
internal sealed record ResizeStep(int Line, string Source, int Width, int Height) : ScriptStep(Line, Source)
{
    internal override IEnumerable<bool> Run(IScriptHost host, ExpectCursors cursors)
    {
        host.Resize(Width, Height);
        // Lets one frame run before the next step starts.
        yield return true;
    }
}
