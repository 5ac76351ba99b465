using System.Reflection;
using Overprint.Content.Commands;
using Overprint.Content.Serving;
using Overprint.Viewer.Recognition;

namespace Overprint.App;

/// <summary>
/// Where the viewer's content comes from: a given server, or the embedded server over a built tree
/// (by default the demo content, built into the cache folder at start).
/// </summary>
internal sealed class ContentSource : IAsyncDisposable
{
    private readonly ContentServer? server;
    private readonly DemoSiteCache? demoSite;

    private ContentSource(string baseUrl, ContentServer? server, bool demo, DemoSiteCache? demoSite = null)
    {
        BaseUrl = baseUrl;
        this.server = server;
        IsDemo = demo;
        this.demoSite = demoSite;
    }

    /// <summary>Whether the embedded server serves the demo content built at start.</summary>
    public bool IsDemo { get; }

    /// <summary>Content-server base address without a trailing slash.</summary>
    public string BaseUrl { get; }

    public static async Task<ContentSource> OpenAsync(AppOptions options, TextWriter log)
    {
        if (options.ContentServer is { } url)
        {
            return new ContentSource(url, null, demo: false);
        }

        var demoSite = options.ContentRoot is null ? BuildDemo(options, log) : null;
        var root = options.ContentRoot ?? demoSite!.Root;
        try
        {
            var server = await ContentServer.StartAsync(root, "127.0.0.1", 0).ConfigureAwait(false);
            log.WriteLine($"content: serving {Path.GetFullPath(root)} at {server.BaseUrl}");
            return new ContentSource(server.BaseUrl, server, demo: options.ContentRoot is null, demoSite);
        }
        catch
        {
            demoSite?.Dispose();
            throw;
        }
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

    /// <summary>Where the demo content's served trees are kept (one "site-HASH" folder per state of the sources).</summary>
    public static string CacheFolder()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache))
        {
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }

        return Path.Combine(cache, "overprint");
    }

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }

        demoSite?.Dispose();
    }

    /// <summary>The component types bundle templates may use: the engine's and the viewer's.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } = [typeof(GlobalHandler).Assembly];

    private static DemoSiteCache BuildDemo(AppOptions options, TextWriter log)
    {
        var sources = FindDemoSources()
            ?? throw new InvalidOperationException("no demo content found: give --content-root DIR or --content-server URL, or set OVERPRINT_CONTENT");
        // Built under the names the viewer will ask for.
        List<string> names = [];
        if (options.Content.AppName is { } app)
        {
            names.AddRange(["--app-name", app]);
        }

        if (options.Content.ContentVersion is { } version)
        {
            names.AddRange(["--content-version", version]);
        }

        bool Build(string site) => BundleCommand.Run([sources, "--out", site, .. names], ComponentAssemblies, log, log) == 0;

        var cache = CacheFolder();
        try
        {
            var site = DemoSiteCache.Open(cache, sources, names, Build);
            log.WriteLine(site.Built ? $"content: built the demo content into {site.Root}" : $"content: the demo content in {site.Root} is up to date");
            return site;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var site = DemoSiteCache.Temporary(Build, sources);
            log.WriteLine($"content: the cache folder {cache} cannot be written ({e.Message}); the demo content was built in {site.Root} for this run");
            return site;
        }
    }
}
