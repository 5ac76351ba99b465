namespace Overprint.Platform.Desktop.Scripting;

/// <summary>One step of a script, with the line it came from for error messages.</summary>
public abstract record ScriptStep(int Line, string Source)
{
    /// <summary>
    /// Plays the step on <paramref name="host"/>: each item is one frame to let run before the step goes on; a failed
    /// step throws <see cref="ScriptException"/>.
    /// </summary>
    /// <param name="host">The viewer the script drives.</param>
    /// <param name="cursors">What earlier expects of the same script have already matched.</param>
    internal abstract IEnumerable<bool> Run(IScriptHost host, ExpectCursors cursors);
}
