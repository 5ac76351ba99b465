using System.Globalization;
using System.Net;
using System.Text;

namespace Overprint.TestSupport.Loopback;

/// <summary>
/// What the loopback server answers: a status and body, and how the body goes out (with or without a length,
/// chunked), or how it fails to: pausing part-way until released, dripping a byte at a time, or a reset mid-body.
/// </summary>
public sealed record LoopbackReply(int Status, byte[] Body)
{
    public LoopbackReply(int status, string body)
        : this(status, Encoding.UTF8.GetBytes(body))
    {
    }

    /// <summary>The reason phrase; by default the status's usual one ("Not Found").</summary>
    public string? Reason { get; init; }

    /// <summary>Further header lines.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>No Content-Length: the body ends when the connection closes.</summary>
    public bool NoLength { get; init; }

    /// <summary>Sent in chunks (no Content-Length): the part before <see cref="PauseAt"/> and the rest.</summary>
    public bool Chunked { get; init; }

    /// <summary>Body bytes sent at once; the rest waits for <see cref="Resume"/>, drips, or never comes.</summary>
    public int? PauseAt { get; init; }

    /// <summary>What ends the pause at <see cref="PauseAt"/>; null holds the connection silent until the server stops.</summary>
    public Func<CancellationToken, Task>? Resume { get; init; }

    /// <summary>Told once the part before <see cref="PauseAt"/> is out.</summary>
    public Action? Paused { get; init; }

    /// <summary>At <see cref="PauseAt"/> the connection is reset rather than paused: a body cut off mid-way.</summary>
    public bool ResetAtPause { get; init; }

    /// <summary>After <see cref="PauseAt"/>, the rest goes out one byte at a time, this far apart.</summary>
    public TimeSpan? Drip { get; init; }

    /// <summary>Not answered at all: the request is read and the connection held silent until the server stops.</summary>
    public bool Silent { get; init; }

    /// <summary>A <see cref="Resume"/> that waits for <paramref name="gate"/> to be released (at most two minutes).</summary>
    public static Func<CancellationToken, Task> Until(SemaphoreSlim gate)
    {
        ArgumentNullException.ThrowIfNull(gate);
        return stopping => gate.WaitAsync(TimeSpan.FromMinutes(2), stopping);
    }

    /// <summary>A request the server never answers.</summary>
    public static LoopbackReply Silence { get; } = new(0, []) { Silent = true };

    public static LoopbackReply NotFound { get; } = new(404, "not found");

    /// <summary>
    /// <paramref name="bytes"/> as a file server gives them: the whole (200) or the byte range the request asks
    /// for (206), with Accept-Ranges; with <paramref name="silentFrom"/>, the connection goes silent at that offset
    /// of <paramref name="bytes"/>, as a server that stalls part-way through a file.
    /// </summary>
    public static LoopbackReply Ranged(LoopbackRequest request, byte[] bytes, string contentType, int? silentFrom = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(bytes);
        var headers = new List<KeyValuePair<string, string>> { new("Content-Type", contentType), new("Accept-Ranges", "bytes") };
        if (request.Header("Range") is not { } range || !range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return new LoopbackReply(200, bytes) { Headers = headers, PauseAt = silentFrom };
        }

        var parts = range["bytes=".Length..].Split('-');
        long from = long.Parse(parts[0], CultureInfo.InvariantCulture);
        long to = parts[1].Length > 0 ? Math.Min(bytes.Length - 1, long.Parse(parts[1], CultureInfo.InvariantCulture)) : bytes.Length - 1;
        headers.Add(new("Content-Range", $"bytes {from}-{to}/{bytes.Length}"));
        return new LoopbackReply(206, bytes[(int)from..(int)(to + 1)]) { Headers = headers, PauseAt = silentFrom is { } at ? (int)Math.Max(0, at - from) : null };
    }

    /// <summary>The reason phrase sent: <see cref="Reason"/>, else the status's name in words ("Not Found").</summary>
    public string ReasonPhrase => Reason ?? (Enum.IsDefined((HttpStatusCode)Status) ? Words(((HttpStatusCode)Status).ToString()) : "Status");

    private static string Words(string name) =>
        string.Concat(name.Select((c, i) => i > 0 && char.IsUpper(c) && char.IsLower(name[i - 1]) ? " " + c : c.ToString()));
}
