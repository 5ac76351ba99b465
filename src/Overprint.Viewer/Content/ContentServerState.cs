namespace Overprint.Viewer.Content;

/// <summary>
/// What the host found out about the content server before the scenes ran (a world service): set when the server
/// could not be reached at start, so the scanning screen can say so instead of showing an empty desk.
/// </summary>
public sealed class ContentServerState
{
    /// <summary>The server's address.</summary>
    public string Address { get; init; } = "";

    /// <summary>Why it could not be used, or null when it answered.</summary>
    public string? Problem { get; init; }
}
