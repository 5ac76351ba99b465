using System.Text.Json;
using Microsoft.AspNetCore.Http;
using OpenCvSharp;
using Overprint.Content.Building;
using Overprint.Platform.Rendering;
using Overprint.Vision.Recognition;

namespace Overprint.Content.Serving;

/// <summary>
/// The recognition endpoint of the content server: a POST of one camera frame (JPEG or PNG) is answered with
/// the best-matching print, its metadata, its four corners in the frame and the score, or with
/// <c>{"found":false}</c>. It keeps no state between requests beyond the index it reads from the served tree
/// (read again when the file changes), so any number of servers over the same tree answer alike. Frames are
/// recognised on a <see cref="RecognitionQueue"/>; when its line is full the answer is 503 with Retry-After.
/// </summary>
public sealed class RecognitionService(string siteRoot, RecognitionQueue? queue = null)
{
    /// <summary>The path a frame is posted to.</summary>
    public const string Path = "/recognize";

    /// <summary>Larger bodies are refused: a camera frame is a few hundred kilobytes.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    /// <summary>Frames with more pixels than this are refused from their header, before they are decoded.</summary>
    public const long MaxPixels = ImageHeader.MaxPixels;

    /// <summary>Seconds a client refused for a full queue is asked to wait.</summary>
    public const int RetryAfterSeconds = 1;

    private readonly string indexFile = ContentPaths.ToFile(siteRoot, ContentPaths.FeatureIndexFile);
    private readonly Lock gate = new();
    private (DateTime Written, long Length, PrintRecognizer Recognizer)? loaded;

    /// <summary>Answers one request.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var response = context.Response;
        if (context.Request.ContentLength > MaxBodyBytes)
        {
            await Refuse(response, StatusCodes.Status413PayloadTooLarge, $"the frame exceeds {MaxBodyBytes} bytes");
            return;
        }

        // Refused before the body is read when the line is already full: a crowd of clients then costs little.
        if (queue is { } q && q.Waiting >= q.Capacity)
        {
            await Busy(response);
            return;
        }

        var body = await ReadBody(context.Request.Body, context.Request.ContentLength, context.RequestAborted);
        if (body is null)
        {
            await Refuse(response, StatusCodes.Status413PayloadTooLarge, $"the frame exceeds {MaxBodyBytes} bytes");
            return;
        }

        int status;
        string text;
        if (queue is null)
        {
            (status, text) = Respond(body);
        }
        else if (!queue.TryRun(() => Respond(body), context.RequestAborted, out var answer))
        {
            await Busy(response);
            return;
        }
        else
        {
            try
            {
                (status, text) = await answer;
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                return;
            }
        }

        response.StatusCode = status;
        response.ContentType = status == StatusCodes.Status200OK ? "application/json" : "text/plain; charset=utf-8";
        await response.WriteAsync(text, context.RequestAborted);
    }

    /// <summary>The status and body that answer one posted frame (for servers that are not built on ASP.NET Core).</summary>
    public (int Status, string Body) Respond(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.Length > MaxBodyBytes)
        {
            return (StatusCodes.Status413PayloadTooLarge, $"the frame exceeds {MaxBodyBytes} bytes\n");
        }

        if (!ImageHeader.LooksLikeImage(body))
        {
            return (StatusCodes.Status400BadRequest, "the body is not a JPEG or PNG image\n");
        }

        PrintRecognizer recognizer;
        try
        {
            recognizer = Recognizer();
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return (StatusCodes.Status503ServiceUnavailable, $"no usable feature index: {e.Message}\n");
        }

        ImageHeader header;
        try
        {
            header = ImageHeader.Read(body);
        }
        catch (InvalidDataException e)
        {
            return (StatusCodes.Status400BadRequest, $"the body cannot be decoded as an image: {e.Message}\n");
        }

        if (!header.Fits(MaxPixels))
        {
            return (StatusCodes.Status400BadRequest, $"the frame is {header.TooLarge(MaxPixels)}\n");
        }

        using var frame = Cv2.ImDecode(body, ImreadModes.Grayscale);
        if (frame.Empty())
        {
            return (StatusCodes.Status400BadRequest, "the body cannot be decoded as an image\n");
        }

        return (StatusCodes.Status200OK, Answer(recognizer.Recognize(frame), frame.Width, frame.Height));
    }

    /// <summary>The answer's JSON: <c>found</c>, and when true <c>target</c> (name, metadata, width), <c>corners</c> and <c>score</c>.</summary>
    public static string Answer(RecognitionMatch? match, int frameWidth, int frameHeight)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("found", match is not null);
            w.WriteNumber("frameWidth", frameWidth);
            w.WriteNumber("frameHeight", frameHeight);
            if (match is not null)
            {
                w.WriteStartObject("target");
                w.WriteString("name", match.Target.Name);
                w.WriteString("metadata", match.Target.Metadata);
                w.WriteNumber("width", match.Target.Width);
                w.WriteNumber("pictureWidth", match.Target.PictureWidth);
                w.WriteNumber("pictureHeight", match.Target.PictureHeight);
                w.WriteEndObject();
                w.WriteStartArray("corners");
                foreach (var c in match.Corners)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(Math.Round(c.X, 2));
                    w.WriteNumberValue(Math.Round(c.Y, 2));
                    w.WriteEndArray();
                }

                w.WriteEndArray();
                w.WriteNumber("score", match.Score);
            }

            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private PrintRecognizer Recognizer()
    {
        var info = new FileInfo(indexFile);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"{ContentPaths.FeatureIndexFile} is missing; build the tree with `overprint bundle`");
        }

        lock (gate)
        {
            if (loaded is { } l && l.Written == info.LastWriteTimeUtc && l.Length == info.Length)
            {
                return l.Recognizer;
            }

            // The index is read in place through a read-only mapping, so every instance on the machine shares one copy
            // of it in the page cache. The old recognizer may still serve a request in flight: its mapping is released
            // by the collector once nothing uses it, and the old file, renamed over, stays whole until then.
            var recognizer = new PrintRecognizer(FeatureIndex.Open(indexFile));
            loaded = (info.LastWriteTimeUtc, info.Length, recognizer);
            return recognizer;
        }
    }

    private static async Task<byte[]?> ReadBody(Stream body, long? declared, CancellationToken cancel)
    {
        // With a length given, the frame is read straight into its own array: fewer allocations, fewer collections.
        if (declared is { } length and <= MaxBodyBytes)
        {
            var exact = new byte[length];
            await body.ReadExactlyAsync(exact, cancel);
            return exact;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static Task Busy(HttpResponse response)
    {
        response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Refuse(response, StatusCodes.Status503ServiceUnavailable, "recognition is busy; try again shortly");
    }

    private static async Task Refuse(HttpResponse response, int status, string message)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        await response.WriteAsync(message + "\n");
    }
}
