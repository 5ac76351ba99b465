using System.Net;
using System.Numerics;
using System.Net.Http.Headers;
using System.Text.Json;
using OpenCvSharp;
using Overprint.Platform.Tracking;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>
/// Sends camera frames to the content server's recognition service while cloud recognition searches: JPEG,
/// one frame in flight at a time and at most one every <see cref="Interval"/> seconds (longer after a
/// failure), and turns the answers into cloud events: a found print becomes a search result; an unreachable
/// server "no network connection", a timeout "request timeout", a server fault "service not available" and a
/// refused frame "bad frame quality". A found print's corners come with it, against the frame that was sent,
/// so the device can start tracking it there.
/// </summary>
public sealed class CloudRecognitionClient(Uri endpoint) : IDisposable
{
    private readonly HttpClient http = new();

    public const double Interval = 0.25;

    public const double BackOff = 2.0;

    private Task<Answer>? inFlight;
    private Mat? sentFrame;
    private double nextAt;

    /// <summary>Wait for each answer within the frame that sent it, so evenly stepped runs repeat exactly.</summary>
    public bool WaitForAnswers { get; init; }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// When set, each request that would go out is answered with this error instead, and no frame is sent: the
    /// simulated failures (<c>--cloud-error</c>, <c>set cloud-error</c>, F2) for the real service.
    /// </summary>
    public CloudUpdateError? ForcedError { get; set; }

    /// <summary>Frames sent so far.</summary>
    public int Sent { get; private set; }

    /// <summary>
    /// One step at time <paramref name="now"/> (seconds); <paramref name="frame"/> draws the camera image when one
    /// is due (the client keeps it until its answer). <paramref name="found"/> hears each print found, with its
    /// corners in the frame sent; the frame is the client's and is released once it returns.
    /// </summary>
    public void Step(bool searching, double now, Func<Mat> frame, TrackingEvents events, Action<CloudMatch>? found = null)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(events);
        if (inFlight is null && searching && now >= nextAt && ForcedError is { } forced)
        {
            inFlight = Task.FromResult(new Answer(null, forced));
        }
        else if (inFlight is null && searching && now >= nextAt)
        {
            var image = frame();
            sentFrame?.Dispose();
            sentFrame = image;
            inFlight = Send(Encode(image));
            Sent++;
            if (WaitForAnswers)
            {
                // Lock-step runs hold the frame for the answer on purpose; past the request's own timeout the
                // answer is taken up by a later frame instead, as in real time.
#pragma warning disable RS0030
                inFlight.Wait(Timeout + TimeSpan.FromSeconds(1));
#pragma warning restore RS0030
            }
        }

        if (inFlight is not { IsCompleted: true } done)
        {
            return;
        }

        inFlight = null;
        var answer = done.GetAwaiter().GetResult();
        using var sent = sentFrame;
        sentFrame = null;
        nextAt = now + (answer.Error is null ? Interval : BackOff);
        // An answer that arrives after the search ended is dropped: the handler acts on results only while searching.
        if (!searching)
        {
            return;
        }

        if (answer.Error is { } error)
        {
            events.CloudUpdateError(error);
        }
        else if (answer.Result is { } result)
        {
            events.CloudResult(result);
            if (found is not null && answer.Match is { } match && sent is not null)
            {
                found(match with { Frame = sent });
            }
        }
    }

    /// <summary>
    /// A frame as it is sent: gray (recognition reads no colour, and a gray JPEG is a third the size and quicker to
    /// decode) at quality 85, at the frame's own size so the answer's corners are in its pixels.
    /// </summary>
    public static byte[] Encode(Mat image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var gray = new Mat();
        if (image.Channels() == 1)
        {
            image.CopyTo(gray);
        }
        else
        {
            Cv2.CvtColor(image, gray, image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        }

        Cv2.ImEncode(".jpg", gray, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 85));
        return jpeg;
    }

    public void Dispose()
    {
        inFlight = null;
        sentFrame?.Dispose();
        sentFrame = null;
        http.Dispose();
    }

    private async Task<Answer> Send(byte[] jpeg)
    {
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            using var content = new ByteArrayContent(jpeg);
            content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            using var response = await http.PostAsync(endpoint, content, cancel.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            return response.StatusCode switch
            {
                HttpStatusCode.OK => Parse(body),
                HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge => new Answer(null, CloudUpdateError.BadFrameQuality),
                _ => new Answer(null, CloudUpdateError.ServiceNotAvailable),
            };
        }
        catch (OperationCanceledException)
        {
            return new Answer(null, CloudUpdateError.RequestTimeout);
        }
        catch (HttpRequestException)
        {
            return new Answer(null, CloudUpdateError.NoNetworkConnection);
        }
    }

    // A reply we cannot read is the service's fault, not the frame's.
    private static Answer Parse(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (!root.GetProperty("found").GetBoolean())
            {
                return new Answer(null, null);
            }

            var target = root.GetProperty("target");
            var name = target.GetProperty("name").GetString();
            return string.IsNullOrEmpty(name)
                ? new Answer(null, CloudUpdateError.ServiceNotAvailable)
                : new Answer(new CloudSearchResult(name, "cloud-" + name, target.GetProperty("metadata").GetString() ?? ""), null) { Match = ReadMatch(root, target, name) };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            return new Answer(null, CloudUpdateError.ServiceNotAvailable);
        }
    }

    // The corners are what tracking needs; an answer without them is still a search result.
    private static CloudMatch? ReadMatch(JsonElement root, JsonElement target, string name)
    {
        if (!root.TryGetProperty("corners", out var corners) || corners.ValueKind != JsonValueKind.Array || corners.GetArrayLength() != 4
            || !target.TryGetProperty("width", out var width) || !target.TryGetProperty("pictureWidth", out var pw) || !target.TryGetProperty("pictureHeight", out var ph))
        {
            return null;
        }

        var points = corners.EnumerateArray().Select(c => new Vector2(c[0].GetSingle(), c[1].GetSingle())).ToArray();
        var (w, pictureWidth, pictureHeight) = (width.GetSingle(), pw.GetInt32(), ph.GetInt32());
        return points.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y)) && float.IsFinite(w) && w > 0 && pictureWidth > 0 && pictureHeight > 0
            ? new CloudMatch(name, target.GetProperty("metadata").GetString() ?? "", w, pictureWidth, pictureHeight, points, new Mat())
            : null;
    }

    private sealed record Answer(CloudSearchResult? Result, CloudUpdateError? Error)
    {
        public CloudMatch? Match { get; init; }
    }
}
