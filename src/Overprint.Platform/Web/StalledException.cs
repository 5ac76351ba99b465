namespace Overprint.Platform.Web;

/// <summary>A response body that stopped arriving for longer than the stall limit.</summary>
internal sealed class StalledException(string message) : IOException(message);
