namespace Overprint.Platform.Web;

/// <summary>A blocking download that failed: the address, the HTTP status (0 when none arrived) and what went wrong.</summary>
public sealed class DownloadException : Exception
{
    /// <summary>Creates the error.</summary>
    public DownloadException(string url, int statusCode, string problem)
        : base($"{url}: {problem}")
    {
        Url = url;
        StatusCode = statusCode;
    }

    /// <summary>The address requested.</summary>
    public string Url { get; }

    /// <summary>The HTTP status, or 0.</summary>
    public int StatusCode { get; }
}
