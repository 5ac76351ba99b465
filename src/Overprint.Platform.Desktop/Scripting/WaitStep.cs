namespace Overprint.Platform.Desktop.Scripting;

/// <summary>Lets frames run: a number of frames, or seconds of engine time.</summary>
internal sealed record WaitStep(int Line, string Source, int Frames, float Seconds) : ScriptStep(Line, Source)
{
    internal override IEnumerable<bool> Run(IScriptHost host, ExpectCursors cursors)
    {
        if (Frames > 0)
        {
            for (var i = 0; i < Frames; i++)
            {
                yield return true;
            }

            yield break;
        }

        for (var elapsed = 0f; elapsed + 1e-4f < Seconds;)
        {
            yield return true;
            elapsed += Math.Max(host.FrameSeconds, 1e-4f);
        }
    }
}
