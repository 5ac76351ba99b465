namespace Overprint.Platform.Diagnostics;

/// <summary>Level of a diagnostic line.</summary>
public enum LogLevel
{
    /// <summary>Ordinary information; written as "INFO text".</summary>
    Info,

    /// <summary>Something the reader should notice; written as "WARN text".</summary>
    Warning,

    /// <summary>A fault caught by the engine (an exception in a component); written as "ERROR text".</summary>
    Error,
}
