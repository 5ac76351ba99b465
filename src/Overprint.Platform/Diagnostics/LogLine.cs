namespace Overprint.Platform.Diagnostics;

/// <summary>One diagnostic line.</summary>
/// <param name="Level">Its level.</param>
/// <param name="Text">The message as the caller gave it.</param>
public sealed record LogLine(LogLevel Level, string Text)
{
    /// <summary>The line as written to stdout and files: "INFO text", "WARN text" or "ERROR text".</summary>
    public string Formatted => $"{Prefix(Level)} {Text}";

    /// <summary>The level's word at the start of a written line.</summary>
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    };

    /// <inheritdoc />
    public override string ToString() => Formatted;
}
