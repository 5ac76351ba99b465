namespace Overprint.Platform.Desktop.Scripting;

/// <summary>One or more quick taps of the left button at one spot (a double tap is two).</summary>
internal sealed record TapStep(int Line, string Source, ScreenTarget Target, int Taps) : ScriptStep(Line, Source)
{
    internal override IEnumerable<bool> Run(IScriptHost host, ExpectCursors cursors)
    {
        for (var i = 0; i < Taps; i++)
        {
            // Resolved afresh for each tap: an object may move between them.
            var at = Target.On(host);
            host.SetPointer(at, true, false);
            yield return true;
            host.SetPointer(at, false, false);
            yield return true;
            for (var gap = 0; i + 1 < Taps && gap < ScriptRunner.DoubleTapGapFrames - 2; gap++)
            {
                host.SetPointer(at, false, false);
                yield return true;
            }
        }
    }
}
