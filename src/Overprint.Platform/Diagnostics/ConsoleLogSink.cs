namespace Overprint.Platform.Diagnostics;

/// <summary>Writes lines to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;

    /// <summary>Writes to <paramref name="writer"/>, or to standard output when null.</summary>
    public ConsoleLogSink(TextWriter? writer = null) => _out = writer ?? Console.Out;

    /// <inheritdoc />
    public void Write(LogLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        _out.WriteLine(line.Formatted);
        _out.Flush();
    }
}
