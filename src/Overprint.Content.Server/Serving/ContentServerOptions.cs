namespace Overprint.Content.Serving;

/// <summary>What a <see cref="ContentServer"/> serves, where, and how it reports.</summary>
public sealed record ContentServerOptions
{
    /// <summary>The served tree, as `overprint bundle` writes it.</summary>
    public required string Root { get; init; }

    /// <summary>An IP address to bind, or "localhost".</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Serve the tree's files (GET, HEAD). Off for a recognition-only instance behind a proxy.</summary>
    public bool ServeFiles { get; init; } = true;

    /// <summary>Answer <see cref="RecognitionService.Path"/>. Off for a static-only instance.</summary>
    public bool ServeRecognition { get; init; } = true;

    /// <summary>Recognition threads (at most one per core).</summary>
    public int RecognitionWorkers { get; init; } = RecognitionQueue.DefaultWorkers;

    /// <summary>Frames that may wait for a recognition thread before further ones are answered 503; 0 for twice the workers.</summary>
    public int RecognitionQueueLength { get; init; }

    /// <summary>Receives one line per request, in order, on a thread of its own; null discards them.</summary>
    public Action<string>? AccessLog { get; init; }

    /// <summary>
    /// As <see cref="AccessLog"/>, each line handed over in the log's own buffer (valid only during the call), so
    /// no string is made per request; used instead of <see cref="AccessLog"/> when both are given.
    /// </summary>
    public Action<ReadOnlySpan<char>>? AccessLogText { get; init; }

    /// <summary>Called when the access lines written so far are all out (a chance to flush).</summary>
    public Action? AccessLogIdle { get; init; }

    /// <summary>
    /// How long the log's writer, once woken, waits for more lines before writing: zero writes each line at once;
    /// a busy server gives some milliseconds so its writer is not woken for every request.
    /// </summary>
    public TimeSpan AccessLogGather { get; init; }

    /// <summary>Sizes and timeouts of connections (tests shorten them).</summary>
    internal Http.HttpLimits Limits { get; init; } = Http.HttpLimits.Default;
}
