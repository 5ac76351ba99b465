using System.Reflection;
using Overprint.Content.Commands;
using Overprint.Content.Serving;
using Overprint.Viewer.Recognition;

namespace Overprint.App;

/// <summary>
/// Where the viewer's content comes from: a given server, or the embedded server over a built tree
/// (by default the demo content, built into the cache folder at start).
/// </summary>
public sealed class ContentSource : IAsyncDisposable
{
    private readonly ContentServer? server;

    private ContentSource(string baseUrl, ContentServer? server, bool demo)
    {
        BaseUrl = baseUrl;
        this.server = server;
        IsDemo = demo;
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

        var root = options.ContentRoot ?? BuildDemo(options, log);
        var server = await ContentServer.StartAsync(root, "127.0.0.1", 0).ConfigureAwait(false);
        log.WriteLine($"content: serving {Path.GetFullPath(root)} at {server.BaseUrl}");
        return new ContentSource(server.BaseUrl, server, demo: options.ContentRoot is null);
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

    /// <summary>The component types bundle templates may use: the engine's and the viewer's.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } = [typeof(GlobalHandler).Assembly];

    private static string BuildDemo(AppOptions options, TextWriter log)
    {
        var sources = FindDemoSources()
            ?? throw new InvalidOperationException("no demo content found: give --content-root DIR or --content-server URL, or set OVERPRINT_CONTENT");
        var site = CacheFolder();
        Directory.CreateDirectory(site);
        // Built under the names the viewer will ask for.
        List<string> args = [sources, "--out", site];
        if (options.Content.AppName is { } app)
        {
            args.AddRange(["--app-name", app]);
        }

        if (options.Content.ContentVersion is { } version)
        {
            args.AddRange(["--content-version", version]);
        }

        var code = BundleCommand.Run([.. args], ComponentAssemblies, log, log);
        if (code != 0)
        {
            throw new InvalidOperationException($"the demo content in {sources} did not build (exit {code})");
        }

        return site;
    }
}
