using Overprint.Content.Bundles;
using Overprint.Content.Commands;
using Overprint.Content.Serving;

namespace Overprint.App;

/// <summary>
/// Where the viewer's content comes from: a given server, or the embedded server over a built tree
/// (by default the demo content, built into the cache folder at start).
/// </summary>
public sealed class ContentSource : IAsyncDisposable
{
    private readonly ContentServer? server;

    private ContentSource(string baseUrl, ContentServer? server)
    {
        BaseUrl = baseUrl;
        this.server = server;
    }

    /// <summary>Content-server base address without a trailing slash.</summary>
    public string BaseUrl { get; }

    public static async Task<ContentSource> OpenAsync(AppOptions options, TextWriter log)
    {
        if (options.ContentServer is { } url)
        {
            return new ContentSource(url, null);
        }

        var root = options.ContentRoot ?? BuildDemo(log);
        var server = await ContentServer.StartAsync(root, "127.0.0.1", 0).ConfigureAwait(false);
        log.WriteLine($"content: serving {Path.GetFullPath(root)} at {server.BaseUrl}");
        return new ContentSource(server.BaseUrl, server);
    }

    /// <summary>The demo sources: $OVERPRINT_CONTENT, or a "content" folder above the program or the working folder.</summary>
    public static string? FindDemoSources()
    {
        if (Environment.GetEnvironmentVariable("OVERPRINT_CONTENT") is { Length: > 0 } env)
        {
            return Directory.Exists(env) ? env : null;
        }

        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "targets.json")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    public static string CacheFolder()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache))
        {
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }

        return Path.Combine(cache, "overprint", "site");
    }

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static string BuildDemo(TextWriter log)
    {
        var sources = FindDemoSources()
            ?? throw new InvalidOperationException("no demo content found: give --content-root DIR or --content-server URL, or set OVERPRINT_CONTENT");
        var site = CacheFolder();
        Directory.CreateDirectory(site);
        var code = BundleCommand.Run([sources, "--out", site], new TemplateValidator(), log, log);
        if (code != 0)
        {
            throw new InvalidOperationException($"the demo content in {sources} did not build (exit {code})");
        }

        return site;
    }
}
