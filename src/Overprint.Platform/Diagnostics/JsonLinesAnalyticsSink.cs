using System.Text;
using System.Text.Json;

namespace Overprint.Platform.Diagnostics;

/// <summary>Appends events to a JSON-lines file: one object per line with "time", "name" and "parameters".</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    private readonly LineFile file;

    /// <summary>Opens (or creates) <paramref name="path"/> for appending; its directory is created when missing.</summary>
    public JsonLinesAnalyticsSink(string path) => file = new LineFile(path);

    /// <summary>The full path of the file.</summary>
    public string Path => file.Path;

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
    public void Record(AnalyticsEvent analyticsEvent) => file.Append(ToJson(analyticsEvent));

    /// <inheritdoc />
    public void Dispose() => file.Dispose();
}
