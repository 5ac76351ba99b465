namespace Overprint.Viewer.Content;

/// <summary>Why a load placed nothing, as far as the user must tell the cases apart.</summary>
public enum LoadFailureKind
{
    /// <summary>The server answered, but there is no usable content for the target.</summary>
    NoContent = 0,

    /// <summary>No answer at all: the server cannot be reached.</summary>
    ServerUnreachable = 1,

    /// <summary>The server answered, then the download broke off or stalled.</summary>
    DownloadBroken = 2,

    /// <summary>The server answered with an error of its own (5xx).</summary>
    ServerFailed = 3,

    /// <summary>The server took the connection but sent no answer within the stall limit.</summary>
    ServerSilent = 4,
}
