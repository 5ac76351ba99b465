using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Overprint.Content.Serving.Http;

namespace Overprint.Content.Serving;

/// <summary>
/// Serves a content tree as plain static files over HTTP (our own HTTP/1.1 server, <see cref="HttpServer"/>):
/// <see cref="StaticFiles"/> for GET and HEAD, 200 at the site root (connectivity and health checks), the
/// recognition service's POST endpoint (<see cref="RecognitionService"/>) on its own bounded queue, and one
/// access-log line per request. Either half can be switched off (<see cref="ContentServerOptions"/>).
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private const string PlainText = "text/plain; charset=utf-8";
    private const string NoStore = "no-store";
    private static readonly byte[] RootText = "Overprint content server\n"u8.ToArray();

    private readonly HttpServer http;
    private readonly StaticFiles? files;
    private readonly AccessLog? log;

    private ContentServer(HttpServer http, StaticFiles? files, RecognitionQueue? queue, AccessLog? log)
    {
        this.http = http;
        this.files = files;
        this.log = log;
        BaseAddress = new Uri($"http://{http.EndPoint}");
        RecognitionQueue = queue;
    }

    /// <summary>Scheme, host and port, without a trailing slash (content paths start with "/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base address as text without a trailing slash, ready for "/Assets/..." to be appended.</summary>
    public string BaseUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>The queue recognitions run on, or null when this server does not recognise.</summary>
    public RecognitionQueue? RecognitionQueue { get; }

    /// <summary>Starts serving <paramref name="root"/>; port 0 picks a free port.</summary>
    /// <param name="root">The folder served, laid out as the bundle builder writes it.</param>
    /// <param name="host">The address listened on; the loopback address unless told.</param>
    /// <param name="port">The port; 0 picks a free one.</param>
    /// <param name="accessLog">Receives one line per request; null discards them.</param>
    /// <param name="cancellationToken">Cancels the start, not the serving.</param>
    public static Task<ContentServer> StartAsync(
        string root, string host = "127.0.0.1", int port = 0, Action<string>? accessLog = null,
        CancellationToken cancellationToken = default) =>
        StartAsync(new ContentServerOptions { Root = root, Host = host, Port = port, AccessLog = accessLog }, cancellationToken);

    /// <summary>Starts serving as <paramref name="options"/> say.</summary>
    public static Task<ContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.Root);
        cancellationToken.ThrowIfCancellationRequested();
        var fullRoot = Path.GetFullPath(options.Root);
        if (!Directory.Exists(fullRoot))
        {
            throw new DirectoryNotFoundException($"content root \"{fullRoot}\" does not exist");
        }

        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "port must be 0 to 65535");
        }

        if (!options.ServeFiles && !options.ServeRecognition)
        {
            throw new ArgumentException("a content server serves files, recognition or both", nameof(options));
        }

        var address = ParseHost(options.Host);
        var files = options.ServeFiles ? new StaticFiles(fullRoot) : null;
        RecognitionQueue? queue = null;
        RecognitionService? recognition = null;
        if (options.ServeRecognition)
        {
            queue = new RecognitionQueue(options.RecognitionWorkers, options.RecognitionQueueLength > 0 ? options.RecognitionQueueLength : 2 * options.RecognitionWorkers, yieldToRequests: options.ServeFiles);
            recognition = new RecognitionService(fullRoot, queue);
        }

        Action<ReadOnlySpan<char>>? writeLine = options.AccessLogText ?? (options.AccessLog is { } write ? line => write(new string(line)) : null);
        var log = writeLine is null ? null : new AccessLog(writeLine, options.AccessLogIdle, options.AccessLogGather);
        HttpServer http;
        try
        {
            http = new HttpServer(
                new IPEndPoint(address, options.Port), options.Limits, exchange => Answer(exchange, files, recognition),
                log is null ? null : (exchange, elapsed) => log.Write(AccessLine(exchange, elapsed)));
        }
        catch (SocketException e)
        {
            files?.Dispose();
            queue?.Dispose();
            _ = log?.DisposeAsync();
            throw new IOException($"cannot listen on {options.Host}:{options.Port}: {e.Message}", e);
        }

        return Task.FromResult(new ContentServer(http, files, queue, log));
    }

    /// <summary>Waits until the server is stopped (by <paramref name="cancellationToken"/> or disposal).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        http.Stopped.WaitAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await http.DisposeAsync();
        files?.Dispose();
        RecognitionQueue?.Dispose();
        if (log is not null)
        {
            await log.DisposeAsync();
        }
    }

    private static ValueTask Answer(HttpExchange exchange, StaticFiles? files, RecognitionService? recognition)
    {
        var request = exchange.Request;
        var path = request.Path;
        if (path is "/")
        {
            // Connectivity checks ask for the bare root; an answer must come even with no index file.
            if (!request.IsHead && !request.IsGet)
            {
                exchange.Status = 405;
                exchange.Header("Allow", "GET, HEAD");
                return exchange.SendEmptyAsync();
            }

            exchange.Header("Content-Type", PlainText);
            exchange.Header("Cache-Control", NoStore);
            return exchange.SendAsync(RootText);
        }

        if (recognition is not null && path == RecognitionService.Path)
        {
            if (!request.IsPost)
            {
                exchange.Status = 405;
                exchange.Header("Allow", "POST");
                return exchange.SendEmptyAsync();
            }

            return Recognise(exchange, recognition);
        }

        if (files is null)
        {
            exchange.Status = 404;
            return exchange.SendEmptyAsync();
        }

        return files.HandleAsync(exchange);
    }

    // The recognition service speaks ASP.NET Core's request and response: it is handed one over this exchange,
    // and what it answers is sent once it is done (the answer is a short JSON text).
    private static async ValueTask Recognise(HttpExchange exchange, RecognitionService recognition)
    {
        var request = exchange.Request;
        var features = new FeatureCollection();
        var requestHeaders = new HeaderDictionary();
        if (request.ContentType is { } type)
        {
            requestHeaders["Content-Type"] = type;
        }

        requestHeaders.ContentLength = request.ContentLength;
        features.Set<IHttpRequestFeature>(new HttpRequestFeature
        {
            Method = request.Method,
            Protocol = request.Protocol,
            Scheme = "http",
            Path = request.Path,
            RawTarget = request.Target,
            Headers = requestHeaders,
            Body = exchange.Body,
        });
        var response = new HttpResponseFeature();
        features.Set<IHttpResponseFeature>(response);
        using var body = new MemoryStream();
        features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(body));
        features.Set<IHttpRequestLifetimeFeature>(new HttpRequestLifetimeFeature { RequestAborted = exchange.Aborted });
        await recognition.HandleAsync(new DefaultHttpContext(features));

        exchange.Status = response.StatusCode;
        exchange.Header("Cache-Control", NoStore);
        foreach (var (name, values) in response.Headers)
        {
            if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                exchange.Header(name, values.ToString());
            }
        }

        await exchange.SendAsync(body.GetBuffer().AsMemory(0, (int)body.Length));
    }

    private static IPAddress ParseHost(string host)
    {
        if (host is "localhost")
        {
            return IPAddress.Loopback;
        }

        return IPAddress.TryParse(host, out var address)
            ? address
            : throw new ArgumentException($"host \"{host}\" must be an IP address (or localhost)", nameof(host));
    }

    private static AccessEntry AccessLine(HttpExchange exchange, TimeSpan elapsed)
    {
        var request = exchange.Request;
        return new AccessEntry(exchange.Remote, request.Method, request.Target, request.Protocol, exchange.Status, exchange.ContentLength, request.Range, elapsed);
    }
}
