using Overprint.Platform.Scene;

namespace Overprint.Platform.Web;

/// <summary>
/// HTTP for components (<c>world.Web</c>): asynchronous requests observed once a frame, and one blocking download.
/// Only absolute http and https addresses are fetched. Operations started inside a routine are cancelled when that
/// routine ends before they complete.
/// </summary>
public sealed class WebService : IDisposable
{
    private readonly World world;
    private readonly List<WebOperation> running = [];
    private HttpClient client;
    private bool ownsClient = true;

    internal WebService(World world)
    {
        this.world = world;
        client = ContentClient.Create(DefaultTimeout);
    }

    /// <summary>Time allowed for one whole request.</summary>
    public static TimeSpan DefaultTimeout => TimeSpan.FromSeconds(60);

    /// <summary>Largest body accepted, in bytes (bundles carry video, so it is generous).</summary>
    public long MaxResponseBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>Default of <see cref="BodyStallLimit"/>.</summary>
    public static TimeSpan DefaultStallLimit => TimeSpan.FromSeconds(20);

    /// <summary>
    /// A server that sends no response for this long after taking the connection, or a body that brings no byte for
    /// this long, fails as a network error; <see cref="Timeout.InfiniteTimeSpan"/> waits for ever (a response then
    /// still has the whole-request time limit to start).
    /// </summary>
    public TimeSpan BodyStallLimit { get; set; } = DefaultStallLimit;

    /// <summary>Operations not done yet.</summary>
    public int RunningCount => running.Count;

    /// <summary>Replaces the HTTP client (the caller keeps ownership of <paramref name="client"/>).</summary>
    public void UseClient(HttpClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (ownsClient)
        {
            this.client.Dispose();
        }
        this.client = client;
        ownsClient = false;
    }

    /// <summary>Starts downloading a content bundle from <paramref name="url"/> (no cache).</summary>
    public BundleRequest GetBundle(string url)
    {
        string? problem = Check(url, out Uri? uri);
        if (problem is not null)
        {
            return Track(new BundleRequest(url ?? "", null, problem));
        }
        var transfer = new WebTransfer(BodyStallLimit);
        var op = new BundleRequest(url!, transfer, null);
        IBundleReader? reader = world.Services.Get<IBundleReader>();
        transfer.Start(client, uri!, MaxResponseBytes, t => op.ReadBody(t, reader), reader is null ? null : body => op.ReadArriving(body, reader));
        return Track(op);
    }

    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    public WebRequest Get(string url)
    {
        string? problem = Check(url, out Uri? uri);
        if (problem is not null)
        {
            return Track(new WebRequest(url ?? "", null, problem));
        }
        var transfer = new WebTransfer(BodyStallLimit);
        var op = new WebRequest(url!, transfer, null);
        transfer.Start(client, uri!, MaxResponseBytes);
        return Track(op);
    }

    /// <summary>
    /// Downloads <paramref name="url"/> and returns its body, blocking the caller (by design: the version check
    /// needs its answer before going on). Throws <see cref="DownloadException"/> on a network or HTTP error.
    /// </summary>
    public byte[] DownloadData(string url)
    {
        string? problem = Check(url, out Uri? uri);
        if (problem is not null)
        {
            throw new DownloadException(url ?? "", 0, problem);
        }
        var transfer = new WebTransfer(BodyStallLimit);
        transfer.Start(client, uri!, MaxResponseBytes);
        transfer.Task.GetAwaiter().GetResult();
        if (transfer.NetworkError is { } network)
        {
            throw new DownloadException(url!, transfer.StatusCode, network);
        }
        if (transfer.StatusCode >= 400)
        {
            throw new DownloadException(url!, transfer.StatusCode, WebTransfer.StatusText(transfer.StatusCode, transfer.ReasonPhrase));
        }
        return transfer.Body ?? [];
    }

    internal void Poll()
    {
        if (running.Count == 0)
        {
            return;
        }
        foreach (WebOperation op in running.ToArray())
        {
            op.Poll();
        }
        running.RemoveAll(op => op.IsDone);
    }

    private T Track<T>(T op)
        where T : WebOperation
    {
        world.Routines.Current?.Track(op);
        if (!op.IsDone)
        {
            running.Add(op);
        }
        return op;
    }

    private static string? Check(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out uri))
        {
            return $"Malformed URL: '{url}'";
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return $"Unsupported protocol '{uri.Scheme}' in '{url}'";
        }
        return null;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (WebOperation op in running)
        {
            op.CancelIfRunning();
        }
        running.Clear();
        if (ownsClient)
        {
            client.Dispose();
        }
    }
}
