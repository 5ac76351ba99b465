using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Overprint.Content.Serving;

/// <summary>
/// Serves a content tree as plain static files over HTTP (Kestrel): GET and HEAD, lengths, ranges,
/// 404 for what is missing and 200 at the site root, one access-log line per request; and the
/// recognition service's POST endpoint (<see cref="RecognitionService"/>).
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private ContentServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Scheme, host and port, without a trailing slash (content paths start with "/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base address as text without a trailing slash, ready for "/Assets/..." to be appended.</summary>
    public string BaseUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>Starts serving <paramref name="root"/>; port 0 picks a free port.</summary>
    /// <param name="accessLog">Receives one line per request; null discards them.</param>
    public static async Task<ContentServer> StartAsync(
        string root, string host = "127.0.0.1", int port = 0, Action<string>? accessLog = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(root);
        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot))
        {
            throw new DirectoryNotFoundException($"content root \"{fullRoot}\" does not exist");
        }

        if (port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(port), port, "port must be 0 to 65535");
        }

        var address = ParseHost(host);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = fullRoot,
            WebRootPath = fullRoot,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, ProcessOwnedLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port));
        var app = builder.Build();

        var log = accessLog ?? (_ => { });
        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                await next(context);
            }
            finally
            {
                log(AccessLine(context, watch.Elapsed));
            }
        });

        // Connectivity checks ask for the bare root; an answer must come even with no index file.
        app.MapMethods("/", ["GET", "HEAD"], (HttpContext context) =>
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            return HttpMethods.IsHead(context.Request.Method) ? Results.Ok() : Results.Text("Overprint content server\n");
        });

        var recognition = new RecognitionService(fullRoot);
        app.MapPost(RecognitionService.Path, recognition.HandleAsync);

        var files = new PhysicalFileProvider(fullRoot);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            // The served tree follows fixed path templates whose files have no extensions.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });

        await app.StartAsync(cancellationToken);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ContentServer(app, new Uri(bound));
    }

    /// <summary>Waits until the server is stopped (by <paramref name="cancellationToken"/> or disposal).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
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
