namespace Overprint.Platform.Desktop.Scripting;

/// <summary>
/// Changes a switch of the simulation: "cloud-failure" on/off, "round-trip" seconds, "orientation"
/// (auto, portrait, portrait-upside-down, landscape-left, landscape-right, face-up, face-down).
/// </summary>
internal sealed record SetStep(int Line, string Source, string Name, string Value) : ScriptStep(Line, Source)
{
    internal override IEnumerable<bool> Run(IScriptHost host, ExpectCursors cursors)
    {
        host.Set(Name, Value);
        yield break;
    }
}
