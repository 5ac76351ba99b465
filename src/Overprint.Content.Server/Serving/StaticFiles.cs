using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;
using Overprint.Content.Serving.Http;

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
    /// <summary>
    /// Files up to this size are kept in memory and copied out with their head in one send; larger ones go from
    /// the page cache to the socket, which spares a copy of every byte.
    /// </summary>
    public const long MemoryFileLimit = 56 * 1024;

    /// <summary>Text up to this size is kept in memory with its gzip and Brotli forms.</summary>
    public const long TextFileLimit = 8L << 20;

    /// <summary>At most this much of the tree is kept in memory; files beyond it are read per request.</summary>
    public const long MemoryBudget = 512L << 20;

    private const int CompressMin = 256;

    private static readonly FileExtensionContentTypeProvider Types = new();
    private const string AcceptRanges = "bytes";
    private const string VaryEncoding = "Accept-Encoding";
    private const string AllowGetHead = "GET, HEAD";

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

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
    public async ValueTask HandleAsync(HttpExchange exchange)
    {
        var request = exchange.Request;
        // As nginx: what is not there is 404 whatever the method; what is there takes GET and HEAD only.
        if ((Kept(request.Path) ?? await FindAsync(request.Path)) is not { } file)
        {
            exchange.Status = 404;
            await exchange.SendEmptyAsync();
            return;
        }

        if (!request.IsHead && !request.IsGet)
        {
            exchange.Status = 405;
            exchange.Header("Allow", AllowGetHead);
            await exchange.SendEmptyAsync();
            return;
        }

        var encoded = !file.Compressible || request.Range is not null ? null : Choose(file, request.AcceptEncoding);
        var etag = encoded?.ETag ?? file.ETag;
        exchange.Header("ETag", etag);
        exchange.Header("Last-Modified", file.LastModifiedText);
        exchange.Header("Cache-Control", file.CacheControl);
        if (file.Compressible)
        {
            exchange.Header("Vary", VaryEncoding);
        }

        if (NotModified(request, etag, file.LastModified))
        {
            exchange.Status = 304;
            await exchange.SendEmptyAsync();
            return;
        }

        exchange.Header("Content-Type", file.ContentType);
        if (encoded is not null)
        {
            exchange.Header("Content-Encoding", encoded.Name);
            await exchange.SendAsync(encoded.Bytes);
            return;
        }

        exchange.Header("Accept-Ranges", AcceptRanges);
        long offset = 0;
        var count = file.Length;
        if (request.Range is { } range && RangeApplies(request, file))
        {
            switch (ParseRange(range, file.Length))
            {
                case (true, var from, var to):
                    offset = from;
                    count = to - from + 1;
                    exchange.Status = 206;
                    exchange.Header("Content-Range", string.Create(CultureInfo.InvariantCulture, $"bytes {from}-{to}/{file.Length}"));
                    break;
                case (false, _, _):
                    exchange.Status = 416;
                    exchange.Header("Content-Range", string.Create(CultureInfo.InvariantCulture, $"bytes */{file.Length}"));
                    await exchange.SendEmptyAsync();
                    return;
                default:
                    break;
            }
        }

        if (file.Bytes is { } bytes)
        {
            await exchange.SendAsync(bytes.AsMemory((int)offset, (int)count));
            return;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(file.FullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone or changed since it was described: what is kept of it is stale.
            Forget();
            exchange.Status = e is FileNotFoundException or DirectoryNotFoundException ? 404 : 500;
            exchange.KeepAlive = exchange.KeepAlive && exchange.Status == 404;
            await exchange.SendEmptyAsync();
            return;
        }

        await using (stream)
        {
            if (stream.Length != file.Length)
            {
                // Rewritten since it was described (the watcher has not said so yet): the headers would be wrong.
                Forget();
                exchange.Status = 503;
                exchange.Header("Retry-After", "1");
                await exchange.SendEmptyAsync();
                return;
            }

            await exchange.SendFileAsync(stream, offset, count);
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

    // Off the connection's thread: reading and compressing a file can take a while, and that thread may be the
    // one that serves the sockets' events.
    private Task<ServedFile?> FindAsync(string servedPath) => Task.Run(() => Find(servedPath));

    private ServedFile? Kept(string servedPath) =>
        kept.TryGetValue(servedPath, out var file) && (watcher is not null || StillCurrent(file)) ? file : null;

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
        var type = Types.TryGetContentType(full, out var known) ? known : "application/octet-stream";
        var text = type.StartsWith("text/", StringComparison.Ordinal) || type is "application/json";
        if ((length <= MemoryFileLimit || (text && length <= TextFileLimit)) && Interlocked.Read(ref keptBytes) + length <= MemoryBudget)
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

        var etag = string.Create(CultureInfo.InvariantCulture, $"\"{modified.ToUnixTimeSeconds():x}-{length:x}\"");
        var compressible = bytes is { Length: >= CompressMin } && text;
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
    private static ServedFile.Encoded? Choose(ServedFile file, string? acceptEncoding)
    {
        if (acceptEncoding is null || !StringWithQualityHeaderValue.TryParseList([acceptEncoding], out var codings))
        {
            return null;
        }

        var br = false;
        var gzip = false;
        foreach (var c in codings)
        {
            if (c.Quality is 0)
            {
                continue;
            }

            br |= c.Value.Equals("br", StringComparison.OrdinalIgnoreCase);
            gzip |= c.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase) || c.Value.Equals("*", StringComparison.Ordinal);
        }

        return br ? file.Brotli : gzip ? file.Gzip : null;
    }

    // If-None-Match wins over If-Modified-Since; weak comparison, as for GET and HEAD.
    private static bool NotModified(HttpRequestHead request, string etag, DateTimeOffset modified)
    {
        if (request.IfNoneMatch is { } noneMatch)
        {
            if (!EntityTagHeaderValue.TryParseList([noneMatch], out var tags))
            {
                return false;
            }

            var ours = EntityTagHeaderValue.Parse(etag);
            return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(ours, useStrongComparison: false));
        }

        return request.IfModifiedSince is { } since
               && HeaderUtilities.TryParseDate(since, out var date)
               && modified <= date;
    }

    // A range with If-Range applies only to the representation it names (the ETag, or exactly the date).
    private static bool RangeApplies(HttpRequestHead request, ServedFile file)
    {
        if (request.IfRange is not { } ifRange)
        {
            return true;
        }

        var value = ifRange.Trim();
        return value.StartsWith('"') ? value == file.ETag : value == file.LastModifiedText;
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
