using Overprint.Content.Serving;
using Overprint.TestSupport.Loopback;

namespace Overprint.TestSupport.Sites;

/// <summary>
/// Serves a content tree over loopback HTTP on a free port, and can keep downloads in progress: the first download
/// of one file stops half-way until <see cref="Release"/>, or every file the tree lacks stalls after its first
/// bytes until the server is disposed. The viewer then shows a download in progress for as long as a script needs
/// to look at it, however fast the machine is. It answers the content server's recognition requests too.
/// </summary>
public sealed class HoldingContentServer : IDisposable
{
    private static readonly TimeSpan LongestHold = TimeSpan.FromMinutes(2);
    private static readonly KeyValuePair<string, string>[] Binary = [new("Content-Type", "application/octet-stream")];

    private readonly string root;
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly RecognitionService recognition;
    private readonly LoopbackHttpServer server;
    private string? heldPath;
    private int holds;
    private bool stallMissing;

    public HoldingContentServer(string root)
    {
        this.root = Path.GetFullPath(root);
        recognition = new RecognitionService(this.root);
        server = new LoopbackHttpServer(ServeAsync);
    }

    public string BaseUrl => server.BaseUrl;

    /// <summary>The request paths so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests => [.. server.Requests.Select(r => r.Path)];

    /// <summary>Holds the body of the first GET whose path ends with <paramref name="pathEnd"/> at half its length.</summary>
    public void HoldFirstDownloadOf(string pathEnd) => heldPath = pathEnd;

    /// <summary>
    /// Answers a GET for a file the tree lacks with the headers and first bytes of a large body, and then nothing
    /// more until the server is disposed.
    /// </summary>
    public void StallEveryMissingFile() => stallMissing = true;

    /// <summary>Lets the held download finish.</summary>
    public void Release() => released.TrySetResult();

    public void Dispose()
    {
        Release();
        server.Dispose();
    }

    private async Task ServeAsync(LoopbackRequest request, LoopbackExchange exchange)
    {
        var (method, path) = (request.Method, request.Path);
        if (method == "POST" && path == RecognitionService.Path)
        {
            // The content server's recognition endpoint, so that the desk's pixel mode finds prints here too.
            var (status, text) = request.Body.Length > RecognitionService.MaxBodyBytes ? (413, "too large\n") : recognition.Respond(request.Body);
            await exchange.ReplyAsync(new LoopbackReply(status, text) { Reason = status == 200 ? "OK" : "Refused", Headers = [new("Content-Type", "application/json")] });
            return;
        }

        if (path == "/" && method is "GET" or "HEAD")
        {
            // Connectivity checks ask for the bare root.
            await exchange.ReplyAsync(new LoopbackReply(200, []) { Headers = Binary });
            return;
        }

        var file = Resolve(path);
        if (method == "GET" && file is null && stallMissing)
        {
            await exchange.ReplyAsync(new LoopbackReply(200, new byte[1_000_000]) { Headers = Binary, PauseAt = 4096 });
            return;
        }

        if (method is not ("GET" or "HEAD") || file is null)
        {
            var status = method is "GET" or "HEAD" ? 404 : 405;
            await exchange.ReplyAsync(new LoopbackReply(status, []) { Headers = Binary });
            return;
        }

        var body = await File.ReadAllBytesAsync(file, exchange.Stopping);
        var reply = new LoopbackReply(200, body) { Headers = Binary };
        if (method == "HEAD")
        {
            await exchange.WriteAsync(exchange.HeadOf(reply));
            return;
        }

        var hold = heldPath is { } held && path.EndsWith(held, StringComparison.Ordinal) && Interlocked.Exchange(ref holds, 1) == 0;
        await exchange.ReplyAsync(hold ? reply with { PauseAt = body.Length / 2, Resume = stopping => released.Task.WaitAsync(LongestHold, stopping) } : reply);
    }

    // A path that names nothing inside the tree (or climbs out of it) is simply not found.
    private string? Resolve(string path)
    {
        var decoded = Uri.UnescapeDataString(path).TrimStart('/');
        if (decoded.Split('/').Any(s => s is "" or "." or ".."))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, decoded));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
