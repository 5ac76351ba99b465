namespace Overprint.Platform.Diagnostics;

/// <summary>
/// Appends lines to a log file, one per line with the local time it was written (ISO 8601, with its offset from
/// UTC) before the level, flushed as written so a crash keeps them.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly LineFile file;
    private readonly Func<DateTimeOffset> now;

    /// <summary>Opens (or creates) <paramref name="path"/> for appending; its directory is created when missing.</summary>
    /// <param name="path">The log file.</param>
    /// <param name="now">The clock the lines are stamped with; the system's local time when null.</param>
    public FileLogSink(string path, Func<DateTimeOffset>? now = null)
    {
        file = new LineFile(path);
        // The log is read by people, so its stamps are in their local time (with the offset, so they still sort).
#pragma warning disable RS0030
        this.now = now ?? (() => DateTimeOffset.Now);
#pragma warning restore RS0030
    }

    /// <summary>A line as the file holds it: "2026-12-23T19:55:01.123+01:00 INFO text".</summary>
    public static string Stamped(DateTimeOffset time, LogLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return $"{time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture)} {line.Formatted}";
    }

    /// <summary>Writes <paramref name="text"/> (a crash's report, say) to the file alone, stamped as an error line.</summary>
    public void WriteOnlyHere(string text) => file.Append(Stamped(now(), new LogLine(LogLevel.Error, text)));

    /// <summary>The full path of the log file.</summary>
    public string Path => file.Path;

    /// <inheritdoc />
    public void Write(LogLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        file.Append(Stamped(now(), line));
    }

    /// <inheritdoc />
    public void Dispose() => file.Dispose();
}
