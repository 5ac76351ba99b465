namespace Overprint.Platform.Desktop.Scripting;

/// <summary>Asks the engine to load a scene by name.</summary>
internal sealed record SceneStep(int Line, string Source, string SceneName) : ScriptStep(Line, Source)
{
    internal override IEnumerable<bool> Run(IScriptHost host, ExpectCursors cursors)
    {
        host.LoadScene(SceneName);
        yield return true;
    }
}
