using System.Net;

namespace Overprint.Platform.Web;

/// <summary>
/// The HTTP client every content request goes through: it asks for gzip and Brotli (servers and CDNs often compress
/// whatever they serve) and decodes them, so callers always see the plain body.
/// </summary>
public static class ContentClient
{
    /// <summary>A client whose whole-request time limit is <paramref name="timeout"/>; the caller owns it.</summary>
    public static HttpClient Create(TimeSpan timeout)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Brotli | DecompressionMethods.Deflate,
        };
        return new HttpClient(handler) { Timeout = timeout };
    }
}
