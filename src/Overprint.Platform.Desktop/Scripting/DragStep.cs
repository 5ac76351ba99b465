using System.Numerics;

namespace Overprint.Platform.Desktop.Scripting;

/// <summary>Press at one point, move in even steps over some frames, release at another. Right drags twist.</summary>
internal sealed record DragStep(int Line, string Source, ScreenTarget From, ScreenTarget To, int Frames, bool RightButton)
    : ScriptStep(Line, Source)
{
    internal override IEnumerable<bool> Run(IScriptHost host, ExpectCursors cursors)
    {
        var from = From.On(host);
        var to = To.On(host);
        for (var i = 0; i <= Frames; i++)
        {
            host.SetPointer(Vector2.Lerp(from, to, i / (float)Frames), !RightButton, RightButton);
            yield return true;
        }

        host.SetPointer(to, false, false);
        yield return true;
    }
}
