namespace Overprint.Platform.Diagnostics;

/// <summary>The world's diagnostic log (<c>world.Log</c>); every line goes to every sink.</summary>
public sealed class Log
{
    private ILogSink[] sinks = [];
    private readonly object gate = new();

    /// <summary>Adds a sink; lines written before are not replayed.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    /// <summary>Removes a sink added before.</summary>
    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>The sinks, in the order they were added.</summary>
    public IReadOnlyList<ILogSink> Sinks => sinks;

    /// <summary>The lines of the first memory sink, or none when there is no memory sink.</summary>
    public IReadOnlyList<LogLine> Lines => sinks.OfType<MemoryLogSink>().FirstOrDefault()?.Lines ?? [];

    /// <summary>Writes an information line.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line; the engine uses it for exceptions it catches from components.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line at <paramref name="level"/>.</summary>
    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text ?? string.Empty);
        foreach (ILogSink sink in sinks)
        {
            try
            {
                sink.Write(line);
            }
            catch (IOException)
            {
                // A full disk or closed pipe must not take the viewer down with it.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
