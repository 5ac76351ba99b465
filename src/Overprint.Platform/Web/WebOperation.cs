namespace Overprint.Platform.Web;

/// <summary>
/// An HTTP transfer whose state is observed on the main thread: the world polls it once a frame (after the
/// clock tick), so <see cref="IsDone"/> and the results change only between frames. It is cancelled when the
/// routine that started it or waits on it ends first.
/// </summary>
public abstract class WebOperation
{
    /// <summary>True once the transfer finished, failed or was cancelled.</summary>
    public bool IsDone { get; protected set; }

    /// <summary>Transfer progress from 0 to 1 (1 when done).</summary>
    public float Progress { get; protected set; }

    /// <summary>True when the server could not be reached or the connection broke (no HTTP status).</summary>
    public bool IsNetworkError { get; protected set; }

    /// <summary>True when the server answered with a status of 400 or more.</summary>
    public bool IsHttpError { get; protected set; }

    /// <summary>The HTTP status code, or 0 when no response arrived.</summary>
    public long ResponseCode { get; protected set; }

    /// <summary>A description of the failure, or null when none.</summary>
    public string? Error { get; protected set; }

    /// <summary>The address requested.</summary>
    public abstract string Url { get; }

    /// <summary>Whether the operation was cancelled before it finished.</summary>
    public bool IsCancelled { get; protected set; }

    /// <summary>Cancels the transfer; it becomes done with a network error "Request cancelled".</summary>
    public abstract void Cancel();

    /// <summary>Copies the state of the background transfer into the observed properties; called on the main thread.</summary>
    protected internal abstract void Poll();

    /// <summary>Bytes received so far; live (read from the transfer, not only at frames), for progress read-outs and tests.</summary>
    public abstract long BytesReceived { get; }

    /// <summary>The background transfer, completed when its result can be observed; null for operations that failed at once.</summary>
    internal abstract Task? Transfer { get; }

    internal void CancelIfRunning()
    {
        if (!IsDone)
        {
            Cancel();
        }
    }
}
