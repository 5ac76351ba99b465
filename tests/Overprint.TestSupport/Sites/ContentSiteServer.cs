using System.Collections.Concurrent;
using Overprint.Content.Serving;
using Xunit;

namespace Overprint.TestSupport.Sites;

/// <summary>
/// The real content server on 127.0.0.1 (ephemeral port) over a scratch tree that tests fill as they go;
/// it records the path of every request so tests can count downloads.
/// </summary>
public sealed class ContentSiteServer : IAsyncLifetime
{
    private readonly ConcurrentQueue<string> requests = new();
    private ContentServer? server;

    /// <summary>The served tree.</summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("overprint-viewer-site-").FullName;

    /// <summary>Scheme, host and port of the server.</summary>
    public string BaseUrl => server?.BaseUrl ?? throw new InvalidOperationException("The server is not running.");

    /// <summary>Writes <paramref name="data"/> at the site path <paramref name="sitePath"/> ("/Assets/...").</summary>
    public void Put(string sitePath, byte[] data)
    {
        var file = Path.Combine(Root, sitePath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }

    /// <summary>How many GET requests asked for exactly <paramref name="sitePath"/>.</summary>
    public int Requests(string sitePath) => requests.Count(r => r == sitePath);

    /// <summary>Every requested path so far, in order.</summary>
    public IReadOnlyList<string> RequestedPaths => [.. requests];

    /// <inheritdoc />
    public async Task InitializeAsync()
    {
        server = await ContentServer.StartAsync(Root, accessLog: Record);
    }

    /// <inheritdoc />
    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file the server still holds must not fail the run.
        }
    }

    // Access lines read: 127.0.0.1 "GET /path HTTP/1.1" 200 ...
    private void Record(string line)
    {
        var start = line.IndexOf("\"GET ", StringComparison.Ordinal);
        if (start < 0)
        {
            return;
        }

        start += 5;
        var end = line.IndexOf(' ', start);
        requests.Enqueue(end < 0 ? line[start..] : line[start..end]);
    }
}
