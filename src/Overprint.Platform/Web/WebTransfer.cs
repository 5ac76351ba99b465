using System.Net;
using System.Net.Http.Headers;

namespace Overprint.Platform.Web;

/// <summary>The background half of a web operation: one HTTP GET read in chunks, with thread-safe progress.</summary>
internal sealed class WebTransfer
{
    private readonly CancellationTokenSource cancel = new();
    private readonly TimeSpan stallLimit;
    private long received;
    private long total = -1;
    private volatile bool lengthUnknown;

    /// <summary>A transfer whose body fails once no byte arrived for <paramref name="stallLimit"/> (infinite: never).</summary>
    public WebTransfer(TimeSpan stallLimit)
    {
        this.stallLimit = stallLimit;
    }

    public Task Task { get; private set; } = Task.CompletedTask;

    public long Received => Volatile.Read(ref received);

    public long Total => Interlocked.Read(ref total);

    /// <summary>The response came without a length (chunked, or decompressed on the way in).</summary>
    public bool LengthUnknown => lengthUnknown;

    public int StatusCode { get; private set; }

    public string? ReasonPhrase { get; private set; }

    public byte[]? Body { get; private set; }

    /// <summary>
    /// Can be set together with a status code, for instance when the body breaks off after a 200.
    /// </summary>
    public string? NetworkError { get; private set; }

    public bool Cancelled => cancel.IsCancellationRequested;

    /// <summary>The server took the connection but sent no response within the stall limit.</summary>
    public bool NoAnswer { get; private set; }

    /// <summary>The error of a transfer whose server sent no response within <paramref name="limit"/>.</summary>
    public static string NoAnswerText(TimeSpan limit) =>
        FormattableString.Invariant($"The content server did not answer: no response within {limit.TotalSeconds:0.###} s.");

    /// <summary>
    /// Starts the GET. <paramref name="arriving"/>, when given, is called as the request goes out with a task that gives
    /// a successful response's body of announced length as it starts to arrive, or null when there is none; the work it
    /// returns is part of this transfer, which completes only after it. Otherwise <paramref name="after"/> runs once the
    /// whole body is in.
    /// </summary>
    public void Start(HttpClient client, Uri url, long maxBytes, Action<WebTransfer>? after = null, Func<Task<ArrivingBody?>, Task>? arriving = null) =>
        Task = Task.Run(() => RunAsync(client, url, maxBytes, after, arriving));

    public void Cancel()
    {
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync(HttpClient client, Uri url, long maxBytes, Action<WebTransfer>? after, Func<Task<ArrivingBody?>, Task>? arriving)
    {
        ArrivingBody? body = null;
        Task? early = null;
        var announced = arriving is null ? null : new TaskCompletionSource<ArrivingBody?>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            request.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
            // A server that takes the connection and never answers is a stall too, not a wait for the whole-request limit.
            using var answer = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
            if (stallLimit != Timeout.InfiniteTimeSpan)
            {
                answer.CancelAfter(stallLimit);
            }
            var sending = client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, answer.Token);
            if (announced is not null)
            {
                early = arriving!(announced.Task);
            }
            HttpResponseMessage answered;
            try
            {
                answered = await sending.ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested && answer.IsCancellationRequested)
            {
                NoAnswer = true;
                NetworkError = NoAnswerText(stallLimit);
                return;
            }
            answer.CancelAfter(Timeout.InfiniteTimeSpan);
            using HttpResponseMessage response = answered;
            StatusCode = (int)response.StatusCode;
            ReasonPhrase = response.ReasonPhrase;
            long? length = response.Content.Headers.ContentLength;
            if (length is { } l)
            {
                if (l > maxBytes || l > Array.MaxLength)
                {
                    NetworkError = $"The response is larger than the limit of {maxBytes} bytes.";
                    return;
                }
                Interlocked.Exchange(ref total, l);
            }
            else
            {
                lengthUnknown = true;
            }
            using Stream stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            using var stall = new StallGuard(stream, stallLimit, cancel.Token);
            if (length is { } size)
            {
                byte[] buffer = size == 0 ? [] : GC.AllocateUninitializedArray<byte>(checked((int)size));
                if (announced is not null && StatusCode < 400 && size > 0)
                {
                    body = new ArrivingBody(buffer);
                    announced.SetResult(body);
                }
                Body = await ReadKnownAsync(stall, buffer, body).ConfigureAwait(false);
            }
            else
            {
                Body = await ReadUnknownAsync(stall, maxBytes).ConfigureAwait(false);
            }
            if (Body is null)
            {
                return;
            }
            if (body is null)
            {
                after?.Invoke(this);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            NetworkError = "Request aborted";
        }
        catch (StalledException ex)
        {
            NetworkError = ex.Message;
        }
        catch (OperationCanceledException)
        {
            NetworkError = "Request timeout";
        }
        catch (HttpRequestException ex)
        {
            NetworkError = ex.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => $"Cannot resolve destination host: {ex.Message}",
                HttpRequestError.ConnectionError => $"Cannot connect to destination host: {ex.Message}",
                _ => ex.Message,
            };
        }
        catch (IOException ex)
        {
            NetworkError = $"The connection broke: {ex.Message}";
        }
        finally
        {
            body?.End();
            announced?.TrySetResult(null);
        }
        if (early is not null)
        {
            await early.ConfigureAwait(false);
        }
    }

    // The body goes straight into its final array: no growing stream, no copy at the end.
    private async Task<byte[]?> ReadKnownAsync(StallGuard stream, byte[] body, ArrivingBody? arriving)
    {
        int filled = 0;
        int read;
        while (filled < body.Length && (read = await stream.ReadAsync(body.AsMemory(filled), filled).ConfigureAwait(false)) > 0)
        {
            filled += read;
            Volatile.Write(ref received, filled);
            arriving?.Advance(filled);
        }
        if (filled != body.Length)
        {
            NetworkError = $"The connection closed after {filled} of {body.Length} bytes.";
            return null;
        }
        return body;
    }

    private async Task<byte[]?> ReadUnknownAsync(StallGuard stream, long maxBytes)
    {
        byte[] body = new byte[64 * 1024];
        int filled = 0;
        int read;
        while ((read = await stream.ReadAsync(body.AsMemory(filled), filled).ConfigureAwait(false)) > 0)
        {
            filled += read;
            if (filled > maxBytes)
            {
                NetworkError = $"The response is larger than the limit of {maxBytes} bytes.";
                return null;
            }
            Volatile.Write(ref received, filled);
            if (filled == body.Length)
            {
                Array.Resize(ref body, (int)Math.Min(Array.MaxLength, (long)body.Length * 2));
            }
        }
        Array.Resize(ref body, filled);
        return body;
    }

    public static string StatusText(int code, string? reason) =>
        $"HTTP/1.1 {code} {(string.IsNullOrEmpty(reason) ? ((HttpStatusCode)code).ToString() : reason)}";
}
