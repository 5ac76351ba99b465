namespace Overprint.Platform.Web;

/// <summary>
/// A content-bundle download: progress from the transfer, then <see cref="Bundle"/> read by the registered
/// <see cref="IBundleReader"/>. An HTTP error or a network error gives no bundle; bytes that are not a valid
/// bundle give no bundle and an <see cref="WebOperation.Error"/> text without either error flag.
/// </summary>
public sealed class BundleRequest : WebOperation
{
    private readonly WebTransfer? _transfer;
    private readonly string _url;
    private ContentBundle? _read;
    private string? _readError;

    internal BundleRequest(string url, WebTransfer? transfer, string? immediateError)
    {
        _url = url;
        _transfer = transfer;
        if (immediateError is not null)
        {
            Fail(immediateError);
        }
    }

    /// <inheritdoc />
    public override string Url => _url;

    internal override Task? Transfer => _transfer?.Task;

    /// <summary>The bundle once done without errors; null otherwise.</summary>
    public ContentBundle? Bundle { get; private set; }

    /// <inheritdoc />
    public override long BytesReceived => _transfer?.Received ?? 0;

    /// <inheritdoc />
    public override void Cancel()
    {
        if (IsDone)
        {
            return;
        }
        _transfer?.Cancel();
        IsCancelled = true;
        Fail("Request aborted");
    }

    // Runs on the transfer's thread once the body is complete, for a body of unknown length.
    internal void ReadBody(WebTransfer transfer, IBundleReader? reader)
    {
        if (transfer.StatusCode >= 400 || transfer.Body is null)
        {
            return;
        }
        if (reader is null)
        {
            _readError = "No bundle reader is registered.";
            return;
        }
        ReadWith(() => reader.Read(transfer.Body, _url));
    }

    // A body of known length is read on a thread of its own while it arrives.
    internal Task ReadArriving(ArrivingBody body, IBundleReader reader) =>
        Task.Factory.StartNew(() => ReadWith(() => reader.Read(body, _url)), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private void ReadWith(Func<ContentBundle?> read)
    {
        try
        {
            _read = read();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or System.Text.Json.JsonException or Data.TemplateException or NotSupportedException or ArgumentException)
        {
            _readError = $"Invalid bundle: {ex.Message}";
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Anything else is a fault in the reader; it must still fail the load rather than look like success.
            _readError = $"The bundle reader failed: {ex.GetType().Name}: {ex.Message}";
        }
    }

    /// <inheritdoc />
    protected internal override void Poll()
    {
        if (IsDone || _transfer is null)
        {
            return;
        }
        long total = _transfer.Total;
        Progress = total > 0 ? Math.Clamp(_transfer.Received / (float)total, 0f, 0.99f) : 0f;
        if (!_transfer.Task.IsCompleted)
        {
            return;
        }
        ResponseCode = _transfer.StatusCode;
        if (_transfer.NetworkError is { } network)
        {
            Fail(network);
            return;
        }
        if (_transfer.StatusCode >= 400)
        {
            IsHttpError = true;
            Error = WebTransfer.StatusText(_transfer.StatusCode, _transfer.ReasonPhrase);
        }
        else if (_readError is not null)
        {
            Error = _readError;
        }
        else if (_read is null)
        {
            Error = "The bundle reader gave no bundle.";
        }
        else
        {
            Bundle = _read;
        }
        Progress = 1f;
        IsDone = true;
    }

    private void Fail(string error)
    {
        IsNetworkError = true;
        Error = error;
        Progress = 1f;
        IsDone = true;
    }
}
