namespace Overprint.Platform.Diagnostics;

/// <summary>Receives every diagnostic line of a world's log.</summary>
public interface ILogSink
{
    /// <summary>Writes one line; called on the thread that logged it.</summary>
    void Write(LogLine line);
}
