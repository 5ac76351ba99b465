namespace Overprint.Platform.Desktop.Scripting;

/// <summary>A script that cannot be read, or a step that failed; the message names the line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message)
        : base(message)
    {
    }

    public ScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
