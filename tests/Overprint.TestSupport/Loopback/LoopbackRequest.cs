namespace Overprint.TestSupport.Loopback;

/// <summary>One request as the loopback server read it: its request line, headers and body.</summary>
/// <param name="Method">The request method, as sent.</param>
/// <param name="Target">The request target (path and query), as sent.</param>
/// <param name="Headers">The header fields in their order, names as sent.</param>
/// <param name="Body">The body; empty when there is none.</param>
/// <param name="Head">The request line and header lines as they came, for tests that match on the raw text.</param>
public sealed record LoopbackRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body, string Head)
{
    /// <summary>The target without its query.</summary>
    public string Path => Target.IndexOf('?', StringComparison.Ordinal) is var q and >= 0 ? Target[..q] : Target;

    /// <summary>The first header of that name (any case), or null.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)) is { Key: not null } h ? h.Value : null;
}
