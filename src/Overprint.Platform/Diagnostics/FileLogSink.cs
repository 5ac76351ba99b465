namespace Overprint.Platform.Diagnostics;

/// <summary>Appends lines to a log file, one per line, flushed as written so a crash keeps them.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly LineFile _file;

    /// <summary>Opens (or creates) <paramref name="path"/> for appending; its directory is created when missing.</summary>
    public FileLogSink(string path) => _file = new LineFile(path);

    /// <summary>The full path of the log file.</summary>
    public string Path => _file.Path;

    /// <inheritdoc />
    public void Write(LogLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        _file.Append(line.Formatted);
    }

    /// <inheritdoc />
    public void Dispose() => _file.Dispose();
}
