using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Overprint.Content.Serving;

/// <summary>
/// Answers GET and HEAD for the files of the tree as a CDN and a browser expect: length, type, ETag (nginx's
/// form, so both servers agree), Last-Modified, 304 for If-None-Match and If-Modified-Since, Cache-Control by
/// <see cref="CachePolicy"/>, one byte range (If-Range honoured), and gzip or Brotli for text when the client
/// asks. What a file's answer needs is worked out once and kept; small files are kept whole in memory. A
/// watcher on the tree drops everything kept when anything in it changes; where no watcher can be had, every
/// request checks the file's length and time.
/// </summary>
internal sealed class StaticFiles : IDisposable
{
    /// <summary>Files up to this size are kept in memory.</summary>
    public const long MemoryFileLimit = 8L << 20;

    /// <summary>At most this much of the tree is kept in memory; files beyond it are read per request.</summary>
    public const long MemoryBudget = 512L << 20;

    private const int CompressMin = 256;

    private const int WriteSlice = 256 * 1024;

    private static readonly FileExtensionContentTypeProvider Types = new();
    private static readonly StringValues AcceptRanges = "bytes";
    private static readonly StringValues VaryEncoding = "Accept-Encoding";
    private static readonly StringValues AllowGetHead = "GET, HEAD";

    private readonly string root;
    private readonly ConcurrentDictionary<string, ServedFile> kept = new(StringComparer.Ordinal);
    private readonly FileSystemWatcher? watcher;
    private long keptBytes;
    private int generation;

    public StaticFiles(string fullRoot)
    {
        root = Path.TrimEndingDirectorySeparator(fullRoot) + Path.DirectorySeparatorChar;
        try
        {
            watcher = new FileSystemWatcher(fullRoot)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            watcher.Changed += (_, _) => Forget();
            watcher.Created += (_, _) => Forget();
            watcher.Deleted += (_, _) => Forget();
            watcher.Renamed += (_, _) => Forget();
            watcher.Error += (_, _) => Forget();
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            watcher?.Dispose();
            watcher = null;
        }
    }

    /// <summary>Files kept, for tests and figures.</summary>
    public int KeptCount => kept.Count;

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        // As nginx: what is not there is 404 whatever the method; what is there takes GET and HEAD only.
        var path = request.Path.Value ?? "/";
        if (Find(path) is not { } file)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var isHead = HttpMethods.IsHead(request.Method);
        if (!isHead && !HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = AllowGetHead;
            return;
        }

        var headers = request.Headers;
        var encoded = !file.Compressible || headers.Range.Count > 0 ? null : Choose(file, headers.AcceptEncoding);
        var etag = encoded?.ETag ?? file.ETag;
        var outHeaders = response.Headers;
        outHeaders.ETag = etag;
        outHeaders.LastModified = file.LastModifiedText;
        outHeaders.CacheControl = file.CacheControl;
        if (file.Compressible)
        {
            outHeaders.Vary = VaryEncoding;
        }

        if (NotModified(headers, etag, file.LastModified))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }

        outHeaders.ContentType = file.ContentType;
        if (encoded is not null)
        {
            outHeaders.ContentEncoding = encoded.Name;
            response.ContentLength = encoded.Bytes.Length;
            if (!isHead)
            {
                await response.Body.WriteAsync(encoded.Bytes, context.RequestAborted);
            }

            return;
        }

        outHeaders.AcceptRanges = AcceptRanges;
        long offset = 0;
        var count = file.Length;
        if (headers.Range.Count > 0 && RangeApplies(headers, file))
        {
            switch (ParseRange(headers.Range.ToString(), file.Length))
            {
                case (true, var from, var to):
                    offset = from;
                    count = to - from + 1;
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    outHeaders.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {from}-{to}/{file.Length}");
                    break;
                case (false, _, _):
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    outHeaders.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes */{file.Length}");
                    return;
                default:
                    break;
            }
        }

        response.ContentLength = count;

        if (isHead || count == 0)
        {
            return;
        }

        if (file.Bytes is { } bytes)
        {
            // In slices, so the socket sends the first while the next is copied into the response's buffers.
            var body = bytes.AsMemory((int)offset, (int)count);
            while (body.Length > WriteSlice)
            {
                await response.Body.WriteAsync(body[..WriteSlice], context.RequestAborted);
                body = body[WriteSlice..];
            }

            await response.Body.WriteAsync(body, context.RequestAborted);
            return;
        }

        try
        {
            await response.SendFileAsync(file.FullPath, offset, count, context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
    }

    /// <summary>Drops everything kept: the next request of each file looks at the disk again.</summary>
    public void Forget()
    {
        Interlocked.Increment(ref generation);
        kept.Clear();
        Interlocked.Exchange(ref keptBytes, 0);
    }

    public void Dispose() => watcher?.Dispose();

    private ServedFile? Find(string servedPath)
    {
        if (kept.TryGetValue(servedPath, out var file))
        {
            if (watcher is not null || StillCurrent(file))
            {
                return file;
            }

            kept.TryRemove(servedPath, out _);
        }

        var seen = Volatile.Read(ref generation);
        if (ToFullPath(servedPath) is not { } full || Describe(servedPath, full) is not { } made)
        {
            return null;
        }

        if (kept.TryAdd(servedPath, made))
        {
            Interlocked.Add(ref keptBytes, made.HeldBytes);

            // Something changed while the file was read: what was read may be the old file.
            if (Volatile.Read(ref generation) != seen)
            {
                kept.TryRemove(servedPath, out _);
            }
        }

        return made;
    }

    private static bool StillCurrent(ServedFile file)
    {
        var info = new FileInfo(file.FullPath);
        return info.Exists && info.Length == file.Length && Seconds(info.LastWriteTimeUtc) == file.LastModified;
    }

    // The request path is already percent-decoded; dot segments, hidden names and backslashes never reach the disk.
    private string? ToFullPath(string servedPath)
    {
        if (servedPath.Length < 2 || servedPath[0] != '/' || servedPath.Contains('\\') || servedPath.Contains('\0'))
        {
            return null;
        }

        foreach (var segment in servedPath.AsSpan(1).Split('/'))
        {
            var s = servedPath.AsSpan(1)[segment];
            if (s.IsEmpty || s[0] == '.')
            {
                return null;
            }
        }

        var full = Path.GetFullPath(Path.Join(root, servedPath.AsSpan(1)));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    private ServedFile? Describe(string servedPath, string full)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(full);
            if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.Hidden)) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var length = info.Length;
        var modified = Seconds(info.LastWriteTimeUtc);
        byte[]? bytes = null;
        if (length <= MemoryFileLimit && Interlocked.Read(ref keptBytes) + length <= MemoryBudget)
        {
            try
            {
                bytes = File.ReadAllBytes(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            // Written between the look and the read: describe what was read, and drop it at the next change.
            length = bytes.Length;
        }

        var type = Types.TryGetContentType(full, out var known) ? known : "application/octet-stream";
        var etag = string.Create(CultureInfo.InvariantCulture, $"\"{modified.ToUnixTimeSeconds():x}-{length:x}\"");
        var compressible = bytes is { Length: >= CompressMin } && (type.StartsWith("text/", StringComparison.Ordinal) || type is "application/json");
        return new ServedFile
        {
            FullPath = full,
            Length = length,
            LastModified = modified,
            ETag = etag,
            LastModifiedText = HeaderUtilities.FormatDate(modified),
            ContentType = type,
            CacheControl = CachePolicy.For(servedPath),
            Bytes = bytes,
            Compressible = compressible,
            Gzip = compressible ? Encode(bytes!, "gzip", etag, s => new GZipStream(s, CompressionLevel.SmallestSize, leaveOpen: true)) : null,
            Brotli = compressible ? Encode(bytes!, "br", etag, s => new BrotliStream(s, CompressionLevel.SmallestSize, leaveOpen: true)) : null,
        };
    }

    private static ServedFile.Encoded Encode(byte[] bytes, string name, string etag, Func<Stream, Stream> compressor)
    {
        using var buffer = new MemoryStream();
        using (var z = compressor(buffer))
        {
            z.Write(bytes);
        }

        var packed = buffer.ToArray();
        return new ServedFile.Encoded(packed, name, etag[..^1] + "-" + name + "\"");
    }

    private static DateTimeOffset Seconds(DateTime utc) =>
        DateTimeOffset.FromUnixTimeSeconds(new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeSeconds());

    // Brotli where the client takes it, else gzip; "q=0" refuses a coding.
    private static ServedFile.Encoded? Choose(ServedFile file, StringValues acceptEncoding)
    {
        if (acceptEncoding.Count == 0)
        {
            return null;
        }

        var br = false;
        var gzip = false;
        foreach (var value in acceptEncoding)
        {
            if (value is null || !StringWithQualityHeaderValue.TryParseList([value], out var codings))
            {
                continue;
            }

            foreach (var c in codings)
            {
                if (c.Quality is 0)
                {
                    continue;
                }

                br |= c.Value.Equals("br", StringComparison.OrdinalIgnoreCase);
                gzip |= c.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase) || c.Value.Equals("*", StringComparison.Ordinal);
            }
        }

        return br ? file.Brotli : gzip ? file.Gzip : null;
    }

    // If-None-Match wins over If-Modified-Since; weak comparison, as for GET and HEAD.
    private static bool NotModified(IHeaderDictionary headers, StringValues etag, DateTimeOffset modified)
    {
        if (headers.IfNoneMatch.Count > 0)
        {
            if (!EntityTagHeaderValue.TryParseList(headers.IfNoneMatch, out var tags))
            {
                return false;
            }

            var ours = EntityTagHeaderValue.Parse(etag.ToString());
            return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(ours, useStrongComparison: false));
        }

        return headers.IfModifiedSince.Count > 0
               && HeaderUtilities.TryParseDate(headers.IfModifiedSince.ToString(), out var since)
               && modified <= since;
    }

    // A range with If-Range applies only to the representation it names (the ETag, or exactly the date).
    private static bool RangeApplies(IHeaderDictionary headers, ServedFile file)
    {
        if (headers.IfRange.Count == 0)
        {
            return true;
        }

        var value = headers.IfRange.ToString().Trim();
        return value.StartsWith('"') ? value == file.ETag.ToString() : value == file.LastModifiedText.ToString();
    }

    /// <summary>
    /// One "bytes=" range: (true, first, last) to serve; (false, ..) when it cannot be satisfied; null when the
    /// header is malformed or asks for several ranges, and the whole file is sent.
    /// </summary>
    internal static (bool Satisfiable, long First, long Last)? ParseRange(string header, long length)
    {
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
        {
            return null;
        }

        var spec = header.AsSpan(6).Trim();
        var dash = spec.IndexOf('-');
        if (dash < 0)
        {
            return null;
        }

        var left = spec[..dash].Trim();
        var right = spec[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (left.IsEmpty)
        {
            // The last N bytes.
            if (!long.TryParse(right, digits, CultureInfo.InvariantCulture, out var suffix))
            {
                return null;
            }

            return suffix == 0 || length == 0 ? (false, 0, 0) : (true, Math.Max(0, length - suffix), length - 1);
        }

        if (!long.TryParse(left, digits, CultureInfo.InvariantCulture, out var first))
        {
            return null;
        }

        var last = length - 1;
        if (!right.IsEmpty)
        {
            if (!long.TryParse(right, digits, CultureInfo.InvariantCulture, out last) || last < first)
            {
                return null;
            }
        }

        return first >= length ? (false, 0, 0) : (true, first, Math.Min(last, length - 1));
    }
}
