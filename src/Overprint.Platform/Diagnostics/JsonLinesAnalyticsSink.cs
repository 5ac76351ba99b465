using System.Text;
using System.Text.Json;

namespace Overprint.Platform.Diagnostics;

/// <summary>Appends events to a JSON-lines file: one object per line with "time", "name" and "parameters".</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    /// <summary>Opens (or creates) <paramref name="path"/> for appending; its directory is created when missing.</summary>
    public JsonLinesAnalyticsSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        _writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    /// <summary>The event as one line of JSON (no line breaks).</summary>
    public static string ToJson(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", analyticsEvent.Time.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("name", analyticsEvent.Name);
            json.WriteStartObject("parameters");
            foreach (KeyValuePair<string, string> p in analyticsEvent.Parameters)
            {
                json.WriteString(p.Key, p.Value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <inheritdoc />
    public void Record(AnalyticsEvent analyticsEvent)
    {
        string line = ToJson(analyticsEvent);
        lock (_gate)
        {
            _writer.WriteLine(line);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
