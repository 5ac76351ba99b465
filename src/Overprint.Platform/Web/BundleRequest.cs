namespace Overprint.Platform.Web;

/// <summary>
/// A content-bundle download: progress from the transfer, then <see cref="Bundle"/> read by the registered
/// <see cref="IBundleReader"/>. An HTTP error or a network error gives no bundle; bytes that are not a valid
/// bundle give no bundle and an <see cref="WebOperation.Error"/> text without either error flag.
/// </summary>
public sealed class BundleRequest : WebOperation
{
    private ContentBundle? read;
    private string? readError;

    internal BundleRequest(string url, WebTransfer? transfer, string? immediateError)
        : base(url, transfer, immediateError)
    {
    }

    /// <summary>What the bundle needs that this viewer does not have (a model's glTF extension), when that is why it could not be read.</summary>
    public string? MissingFeature { get; private set; }

    /// <summary>The bundle once done without errors; null otherwise.</summary>
    public ContentBundle? Bundle { get; private set; }

    // Runs on the transfer's thread once the body is complete, for a body of unknown length.
    internal void ReadBody(WebTransfer transfer, IBundleReader? reader)
    {
        if (transfer.StatusCode >= 400 || transfer.Body is null)
        {
            return;
        }
        if (reader is null)
        {
            readError = "No bundle reader is registered.";
            return;
        }
        ReadWith(() => reader.Read(transfer.Body, Url));
    }

    // A body of known length is read on a thread of its own while it arrives. The thread is started with the request,
    // so that its start overlaps the wait for the response; it ends at once when no body is announced.
    internal Task ReadArriving(Task<ArrivingBody?> announced, IBundleReader reader) =>
        Task.Factory.StartNew(
            () =>
            {
                if (announced.GetAwaiter().GetResult() is { } body)
                {
                    ReadWith(() => reader.Read(body, Url));
                }
            },
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private void ReadWith(Func<ContentBundle?> read)
    {
        try
        {
            this.read = read();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or System.Text.Json.JsonException or Data.TemplateException or NotSupportedException or ArgumentException)
        {
            readError = $"Invalid bundle: {ex.Message}";
            MissingFeature = Data.UnsupportedFeatureException.Find(ex)?.Feature;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Anything else is a fault in the reader; it must still fail the load rather than look like success.
            readError = $"The bundle reader failed: {ex.GetType().Name}: {ex.Message}";
        }
    }

    private protected override void Complete(WebTransfer transfer)
    {
        if (IsHttpError)
        {
            return;
        }
        if (readError is not null)
        {
            Error = readError;
        }
        else if (read is null)
        {
            Error = "The bundle reader gave no bundle.";
        }
        else
        {
            Bundle = read;
        }
    }
}
