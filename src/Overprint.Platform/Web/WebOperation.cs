namespace Overprint.Platform.Web;

/// <summary>
/// An HTTP transfer whose state is observed on the main thread: the world polls it once a frame (after the
/// clock tick), so <see cref="IsDone"/> and the results change only between frames. It is cancelled when the
/// routine that started it or waits on it ends first.
/// </summary>
public abstract class WebOperation
{
    private readonly WebTransfer? transfer;

    private protected WebOperation(string url, WebTransfer? transfer, string? immediateError)
    {
        Url = url;
        this.transfer = transfer;
        if (immediateError is not null)
        {
            Fail(immediateError);
        }
    }

    /// <summary>True once the transfer finished, failed or was cancelled.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Transfer progress from 0 to 1 (1 when done).</summary>
    public float Progress { get; private set; }

    /// <summary>True when the server could not be reached or the connection broke (no HTTP status).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>True when the server took the connection but sent no response within the stall limit (a network error too).</summary>
    public bool IsNoAnswer { get; private set; }

    /// <summary>True when the server answered with a status of 400 or more.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The HTTP status code, or 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>A description of the failure, or null when none.</summary>
    public string? Error { get; private protected set; }

    /// <summary>The address requested.</summary>
    public string Url { get; }

    /// <summary>Whether the operation was cancelled before it finished.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>The response came without a length (chunked, or compressed), so <see cref="Progress"/> stays 0 until done; live.</summary>
    public bool LengthUnknown => transfer?.LengthUnknown ?? false;

    /// <summary>Bytes received so far; live (read from the transfer, not only at frames), for progress read-outs and tests.</summary>
    public long BytesReceived => transfer?.Received ?? 0;

    /// <summary>The background transfer, completed when its result can be observed; null for operations that failed at once.</summary>
    internal Task? Transfer => transfer?.Task;

    /// <summary>Cancels the transfer; it becomes done with a network error "Request aborted".</summary>
    public void Cancel()
    {
        if (IsDone)
        {
            return;
        }
        transfer?.Cancel();
        IsCancelled = true;
        Fail("Request aborted");
    }

    /// <summary>Copies the state of the background transfer into the observed properties; called on the main thread.</summary>
    internal void Poll()
    {
        if (IsDone || transfer is null)
        {
            return;
        }
        long total = transfer.Total;
        Progress = total > 0 ? Math.Clamp(transfer.Received / (float)total, 0f, 0.99f) : 0f;
        if (!transfer.Task.IsCompleted)
        {
            return;
        }
        ResponseCode = transfer.StatusCode;
        if (transfer.NetworkError is { } network)
        {
            IsNoAnswer = transfer.NoAnswer;
            Fail(network);
            return;
        }
        if (transfer.StatusCode >= 400)
        {
            IsHttpError = true;
            Error = WebTransfer.StatusText(transfer.StatusCode, transfer.ReasonPhrase);
        }
        Complete(transfer);
        Progress = 1f;
        IsDone = true;
    }

    /// <summary>
    /// Takes the result of a transfer that got a response (<see cref="IsHttpError"/> already set), just before the
    /// operation becomes done.
    /// </summary>
    private protected abstract void Complete(WebTransfer transfer);

    internal void CancelIfRunning()
    {
        if (!IsDone)
        {
            Cancel();
        }
    }

    private void Fail(string error)
    {
        IsNetworkError = true;
        Error = error;
        Progress = 1f;
        IsDone = true;
    }
}
