using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;

namespace Overprint.Content.Serving;

/// <summary>
/// Serves a content tree as plain static files over HTTP (Kestrel, one handler and no middleware):
/// <see cref="StaticFiles"/> for GET and HEAD, 200 at the site root (connectivity and health checks), the
/// recognition service's POST endpoint (<see cref="RecognitionService"/>) on its own bounded queue, and one
/// access-log line per request. Either half can be switched off (<see cref="ContentServerOptions"/>).
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private static readonly StringValues PlainText = "text/plain; charset=utf-8";
    private static readonly StringValues NoStore = "no-store";
    private static readonly StringValues AllowPost = "POST";
    private static readonly byte[] RootText = "Overprint content server\n"u8.ToArray();

    private readonly WebApplication app;
    private readonly StaticFiles? files;
    private readonly AccessLog? log;

    private ContentServer(WebApplication app, Uri baseAddress, StaticFiles? files, RecognitionQueue? queue, AccessLog? log)
    {
        this.app = app;
        this.files = files;
        this.log = log;
        BaseAddress = baseAddress;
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
    public static async Task<ContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.Root);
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
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = fullRoot,
            WebRootPath = fullRoot,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, ProcessOwnedLifetime>();
        // Requests are answered on the thread that read them, without a hop to the thread pool: no handler here
        // blocks (recognition waits on its own queue), and on a busy machine each hop is a wake-up that can wait.
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(address, options.Port);
        });
        var app = builder.Build();

        var files = options.ServeFiles ? new StaticFiles(fullRoot) : null;
        RecognitionQueue? queue = null;
        RecognitionService? recognition = null;
        if (options.ServeRecognition)
        {
            queue = new RecognitionQueue(options.RecognitionWorkers, options.RecognitionQueueLength > 0 ? options.RecognitionQueueLength : 2 * options.RecognitionWorkers, yieldToRequests: options.ServeFiles);
            recognition = new RecognitionService(fullRoot, queue);
        }

        var log = options.AccessLog is { } write ? new AccessLog(write, options.AccessLogIdle) : null;
        app.Run(async context =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await Answer(context, files, recognition);
            }
            finally
            {
                log?.Write(AccessLine(context, Stopwatch.GetElapsedTime(started)));
            }
        });

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            files?.Dispose();
            queue?.Dispose();
            if (log is not null)
            {
                await log.DisposeAsync();
            }

            await app.DisposeAsync();
            throw;
        }

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ContentServer(app, new Uri(bound), files, queue, log);
    }

    /// <summary>Waits until the server is stopped (by <paramref name="cancellationToken"/> or disposal).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        files?.Dispose();
        RecognitionQueue?.Dispose();
        if (log is not null)
        {
            await log.DisposeAsync();
        }
    }

    private static Task Answer(HttpContext context, StaticFiles? files, RecognitionService? recognition)
    {
        var request = context.Request;
        var path = request.Path.Value;
        if (path is "/" or null or "")
        {
            // Connectivity checks ask for the bare root; an answer must come even with no index file.
            var isHead = HttpMethods.IsHead(request.Method);
            if (!isHead && !HttpMethods.IsGet(request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return Task.CompletedTask;
            }

            context.Response.ContentType = PlainText;
            context.Response.Headers.CacheControl = NoStore;
            context.Response.ContentLength = RootText.Length;
            return isHead ? Task.CompletedTask : context.Response.Body.WriteAsync(RootText, context.RequestAborted).AsTask();
        }

        if (recognition is not null && path == RecognitionService.Path)
        {
            if (!HttpMethods.IsPost(request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = AllowPost;
                return Task.CompletedTask;
            }

            context.Response.Headers.CacheControl = NoStore;
            return recognition.HandleAsync(context);
        }

        if (files is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        return files.HandleAsync(context);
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

    private static string AccessLine(HttpContext context, TimeSpan elapsed)
    {
        var request = context.Request;
        var response = context.Response;
        var length = response.ContentLength?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-";
        var range = request.Headers.Range.Count > 0 ? $" range={request.Headers.Range}" : "";
        return $"{context.Connection.RemoteIpAddress} \"{request.Method} {request.Path}{request.QueryString} {request.Protocol}\" "
               + $"{response.StatusCode} {length}{range} {elapsed.TotalMilliseconds:0.0}ms";
    }
}
