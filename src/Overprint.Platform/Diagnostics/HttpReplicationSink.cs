using System.Net.Http.Headers;
using System.Text;
using System.Threading.Channels;

namespace Overprint.Platform.Diagnostics;

/// <summary>
/// Posts each event as one JSON object to an HTTP endpoint, from a background queue so the frame never waits
/// on the network. Failed posts are counted and dropped (analytics must never hold the viewer up).
/// </summary>
public sealed class HttpReplicationSink : IAnalyticsSink, IDisposable
{
    private readonly HttpClient _client;
    private readonly bool _ownsClient;
    private readonly Uri _endpoint;
    private readonly Channel<AnalyticsEvent> _queue = Channel.CreateBounded<AnalyticsEvent>(
        new BoundedChannelOptions(1024) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    private readonly Task _pump;
    private int _failures;
    private int _sent;

    /// <summary>Posts to <paramref name="endpoint"/> (http or https) with <paramref name="client"/>, or an own client when null.</summary>
    public HttpReplicationSink(Uri endpoint, HttpClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        if (!endpoint.IsAbsoluteUri || (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The replication endpoint must be an absolute http or https address: {endpoint}", nameof(endpoint));
        }
        _endpoint = endpoint;
        _ownsClient = client is null;
        _client = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        _pump = Task.Run(PumpAsync);
    }

    /// <summary>Posts that failed so far.</summary>
    public int Failures => Volatile.Read(ref _failures);

    /// <summary>Posts that succeeded so far.</summary>
    public int Sent => Volatile.Read(ref _sent);

    /// <inheritdoc />
    public void Record(AnalyticsEvent analyticsEvent) => _queue.Writer.TryWrite(analyticsEvent);

    /// <summary>Waits until every queued event has been posted (or failed), up to <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        _queue.Writer.TryComplete();
        return _pump.Wait(timeout);
    }

    private async Task PumpAsync()
    {
        await foreach (AnalyticsEvent e in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                using var content = new StringContent(JsonLinesAnalyticsSink.ToJson(e), Encoding.UTF8);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using HttpResponseMessage response = await _client.PostAsync(_endpoint, content).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref _sent);
                }
                else
                {
                    Interlocked.Increment(ref _failures);
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
                Interlocked.Increment(ref _failures);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _pump.Wait(TimeSpan.FromSeconds(2));
        if (_ownsClient)
        {
            _client.Dispose();
        }
    }
}
