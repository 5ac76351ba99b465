namespace Overprint.Platform.Desktop.Scripting;

/// <summary>Holds a key for some frames (a press is one frame), as if the user pressed it.</summary>
internal sealed record KeyStep(int Line, string Source, string Key, int Frames) : ScriptStep(Line, Source)
{
    internal override IEnumerable<bool> Run(IScriptHost host, ExpectCursors cursors)
    {
        // "Shift+Tab": the keys go down together and up together.
        var held = Key.Length > 1 && Key.Contains('+', StringComparison.Ordinal) ? Key.Split('+') : [Key];
        foreach (var key in held)
        {
            if (!host.SetKey(key, true))
            {
                throw new ScriptException($"\"{key}\" is not a key name");
            }
        }

        for (var i = 0; i < Frames; i++)
        {
            yield return true;
        }

        foreach (var key in held)
        {
            host.SetKey(key, false);
        }

        yield return true;
    }
}
