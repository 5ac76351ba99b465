namespace Overprint.Platform.Diagnostics;

/// <summary>Writes lines to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter output;

    /// <summary>Writes to <paramref name="writer"/>, or to standard output when null.</summary>
    public ConsoleLogSink(TextWriter? writer = null) => output = writer ?? Console.Out;

    /// <inheritdoc />
    public void Write(LogLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        output.WriteLine(line.Formatted);
        output.Flush();
    }
}
