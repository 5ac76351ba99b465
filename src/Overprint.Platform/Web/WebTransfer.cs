using System.Net;
using System.Net.Http.Headers;

namespace Overprint.Platform.Web;

/// <summary>The background half of a web operation: one HTTP GET read in chunks, with thread-safe progress.</summary>
internal sealed class WebTransfer
{
    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private long _total = -1;

    public Task Task { get; private set; } = Task.CompletedTask;

    public long Received => Interlocked.Read(ref _received);

    public long Total => Interlocked.Read(ref _total);

    public int StatusCode { get; private set; }

    public string? ReasonPhrase { get; private set; }

    public byte[]? Body { get; private set; }

    public string? NetworkError { get; private set; }

    public bool Cancelled => _cancel.IsCancellationRequested;

    public void Start(HttpClient client, Uri url, long maxBytes, Action<WebTransfer>? after = null) =>
        Task = Task.Run(() => RunAsync(client, url, maxBytes, after));

    public void Cancel()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync(HttpClient client, Uri url, long maxBytes, Action<WebTransfer>? after)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            request.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            ReasonPhrase = response.ReasonPhrase;
            long? length = response.Content.Headers.ContentLength;
            if (length is { } l)
            {
                if (l > maxBytes)
                {
                    NetworkError = $"The response is larger than the limit of {maxBytes} bytes.";
                    return;
                }
                Interlocked.Exchange(ref _total, l);
            }
            using Stream stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream(length is { } n ? (int)Math.Min(n, 16 * 1024 * 1024) : 64 * 1024);
            byte[] chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    NetworkError = $"The response is larger than the limit of {maxBytes} bytes.";
                    return;
                }
                buffer.Write(chunk, 0, read);
                Interlocked.Add(ref _received, read);
            }
            if (length is { } expected && buffer.Length != expected)
            {
                NetworkError = $"The connection closed after {buffer.Length} of {expected} bytes.";
                return;
            }
            Body = buffer.ToArray();
            after?.Invoke(this);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            NetworkError = "Request aborted";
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
    }

    public static string StatusText(int code, string? reason) =>
        $"HTTP/1.1 {code} {(string.IsNullOrEmpty(reason) ? ((HttpStatusCode)code).ToString() : reason)}";
}
