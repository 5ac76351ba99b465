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
    private readonly HttpClient client;
    private readonly bool ownsClient;
    private readonly Uri endpoint;
    private readonly Channel<AnalyticsEvent> queue = Channel.CreateBounded<AnalyticsEvent>(
        new BoundedChannelOptions(1024) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    private readonly Task pump;
    private int failures;
    private int sent;

    /// <summary>Posts to <paramref name="endpoint"/> (http or https) with <paramref name="client"/>, or an own client when null.</summary>
    public HttpReplicationSink(Uri endpoint, HttpClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        if (!endpoint.IsAbsoluteUri || (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The replication endpoint must be an absolute http or https address: {endpoint}", nameof(endpoint));
        }
        this.endpoint = endpoint;
        ownsClient = client is null;
        this.client = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        pump = Task.Run(PumpAsync);
    }

    /// <summary>Posts that failed so far.</summary>
    public int Failures => Volatile.Read(ref failures);

    /// <summary>Posts that succeeded so far.</summary>
    public int Sent => Volatile.Read(ref sent);

    /// <inheritdoc />
    public void Record(AnalyticsEvent analyticsEvent) => queue.Writer.TryWrite(analyticsEvent);

    /// <summary>Waits until every queued event has been posted (or failed), up to <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        queue.Writer.TryComplete();
        // A bounded wait when the run ends, never on the frame path.
#pragma warning disable RS0030
        return pump.Wait(timeout);
#pragma warning restore RS0030
    }

    private async Task PumpAsync()
    {
        await foreach (AnalyticsEvent e in queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                using var content = new StringContent(JsonLinesAnalyticsSink.ToJson(e), Encoding.UTF8);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using HttpResponseMessage response = await client.PostAsync(endpoint, content).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref sent);
                }
                else
                {
                    Interlocked.Increment(ref failures);
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
                Interlocked.Increment(ref failures);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        queue.Writer.TryComplete();
        // As in Flush: events still queued get two seconds to go out.
#pragma warning disable RS0030
        pump.Wait(TimeSpan.FromSeconds(2));
#pragma warning restore RS0030
        if (ownsClient)
        {
            client.Dispose();
        }
    }
}
