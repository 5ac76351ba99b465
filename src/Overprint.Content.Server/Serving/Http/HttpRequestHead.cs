using System.Buffers;
using System.Globalization;
using System.Text;

namespace Overprint.Content.Serving.Http;

/// <summary>
/// One request's line and the headers the server acts on, read from the bytes of its head. Other headers are
/// checked for form and passed over. Parsing is strict where leniency lets two readers of one stream disagree
/// about where a request ends (folded lines, spaces before the colon, both Content-Length and Transfer-Encoding).
/// </summary>
internal sealed class HttpRequestHead
{
    private static readonly SearchValues<byte> TokenBytes =
        SearchValues.Create("!#$%&'*+-.^_`|~0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz"u8);

    private const int MaxRememberedTarget = 1024;

    // The last target read into this instance and the texts made of it.
    private byte[] lastTarget = [];
    private int lastTargetLength;
    private string lastTargetText = "";
    private string? lastPath;

    public string Method { get; private set; } = "";

    /// <summary>The target as sent (visible ASCII only), for the log.</summary>
    public string Target { get; private set; } = "";

    /// <summary>The percent-decoded path, starting with "/".</summary>
    public string Path { get; private set; } = "";

    public bool Http11 { get; private set; }

    public string Protocol => Http11 ? "HTTP/1.1" : "HTTP/1.0";

    /// <summary>Whether the client asked to keep the connection (HTTP/1.1 unless "close"; HTTP/1.0 only with "keep-alive").</summary>
    public bool KeepAlive { get; private set; }

    /// <summary>The body's declared length; null without one (no body unless <see cref="Chunked"/>).</summary>
    public long? ContentLength { get; private set; }

    public bool Chunked { get; private set; }

    public bool ExpectContinue { get; private set; }

    public string? ContentType { get; private set; }

    public string? Range { get; private set; }

    public string? IfRange { get; private set; }

    public string? IfNoneMatch { get; private set; }

    public string? IfModifiedSince { get; private set; }

    public string? AcceptEncoding { get; private set; }

    public bool IsGet => ReferenceEquals(Method, "GET");

    public bool IsHead => ReferenceEquals(Method, "HEAD");

    public bool IsPost => ReferenceEquals(Method, "POST");

    /// <summary>
    /// Reads a head (without its final empty line's bytes being needed past the CRLF). Returns 0 when it is well
    /// formed, else the status to refuse it with (400, 501 for an unknown transfer coding, 505 for another
    /// HTTP version).
    /// </summary>
    public static int TryParse(ReadOnlySpan<byte> head, out HttpRequestHead request)
    {
        request = new HttpRequestHead();
        return request.Parse(head);
    }

    /// <summary>
    /// As <see cref="TryParse"/>, into this instance: a connection reads each of its requests into the same one,
    /// so a request costs no garbage (and a target asked for again reuses the texts made of it last time).
    /// </summary>
    public int Parse(ReadOnlySpan<byte> head)
    {
        Method = Target = Path = "";
        Http11 = KeepAlive = Chunked = ExpectContinue = false;
        ContentLength = null;
        ContentType = Range = IfRange = IfNoneMatch = IfModifiedSince = AcceptEncoding = null;
        var lineEnd = head.IndexOf((byte)'\n');
        if (lineEnd < 0)
        {
            return 400;
        }

        var status = ReadRequestLine(TrimCr(head[..lineEnd]));
        if (status != 0)
        {
            return status;
        }

        var keepAlive = Http11;
        var hasHost = false;
        var rest = head[(lineEnd + 1)..];
        while (true)
        {
            var end = rest.IndexOf((byte)'\n');
            if (end < 0)
            {
                return 400;
            }

            var line = TrimCr(rest[..end]);
            rest = rest[(end + 1)..];
            if (line.IsEmpty)
            {
                break;
            }

            var colon = line.IndexOf((byte)':');
            if (colon <= 0 || line[..colon].ContainsAnyExcept(TokenBytes))
            {
                // Also a folded line (leading white space) and white space before the colon.
                return 400;
            }

            var name = line[..colon];
            var value = line[(colon + 1)..].Trim(" \t"u8);
            if (value.IndexOfAnyInRange((byte)0, (byte)8) >= 0 || value.IndexOfAnyInRange((byte)10, (byte)31) >= 0 || value.Contains((byte)127))
            {
                return 400;
            }

            switch (name.Length)
            {
                case 4 when Is(name, "host"u8):
                    if (hasHost)
                    {
                        return 400;
                    }

                    hasHost = true;
                    break;
                case 5 when Is(name, "range"u8):
                    Range = Text(value);
                    break;
                case 6 when Is(name, "expect"u8):
                    ExpectContinue = Is(value, "100-continue"u8);
                    break;
                case 8 when Is(name, "if-range"u8):
                    IfRange = Text(value);
                    break;
                case 10 when Is(name, "connection"u8):
                    foreach (var option in Encoding.ASCII.GetString(value).Split(',', StringSplitOptions.TrimEntries))
                    {
                        keepAlive = option.Equals("close", StringComparison.OrdinalIgnoreCase) ? false
                            : option.Equals("keep-alive", StringComparison.OrdinalIgnoreCase) || keepAlive;
                    }

                    break;
                case 12 when Is(name, "content-type"u8):
                    ContentType = Text(value);
                    break;
                case 13 when Is(name, "if-none-match"u8):
                    IfNoneMatch = IfNoneMatch is null ? Text(value) : IfNoneMatch + ", " + Text(value);
                    break;
                case 14 when Is(name, "content-length"u8):
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var length)
                        || (ContentLength is { } seen && seen != length))
                    {
                        return 400;
                    }

                    ContentLength = length;
                    break;
                case 15 when Is(name, "accept-encoding"u8):
                    AcceptEncoding = AcceptEncoding is null ? Text(value) : AcceptEncoding + ", " + Text(value);
                    break;
                case 17 when Is(name, "if-modified-since"u8):
                    IfModifiedSince = Text(value);
                    break;
                case 17 when Is(name, "transfer-encoding"u8):
                    // Only chunked alone is understood; anything else cannot be framed.
                    if (!Is(value, "chunked"u8) || Chunked)
                    {
                        return 501;
                    }

                    Chunked = true;
                    break;
                default:
                    break;
            }
        }

        if ((Http11 && !hasHost) || (Chunked && ContentLength is not null) || (Chunked && !Http11))
        {
            return 400;
        }

        KeepAlive = keepAlive;
        return 0;
    }

    private int ReadRequestLine(ReadOnlySpan<byte> line)
    {
        var firstSpace = line.IndexOf((byte)' ');
        var lastSpace = line.LastIndexOf((byte)' ');
        if (firstSpace <= 0 || lastSpace <= firstSpace + 1)
        {
            return 400;
        }

        var method = line[..firstSpace];
        var target = line[(firstSpace + 1)..lastSpace];
        var version = line[(lastSpace + 1)..];
        if (method.ContainsAnyExcept(TokenBytes) || target.IndexOfAnyExceptInRange((byte)'!', (byte)'~') >= 0 || target.Contains((byte)'"'))
        {
            return 400;
        }

        if (version.SequenceEqual("HTTP/1.1"u8))
        {
            Http11 = true;
        }
        else if (!version.SequenceEqual("HTTP/1.0"u8))
        {
            return version.StartsWith("HTTP/"u8) ? 505 : 400;
        }

        Method = method.SequenceEqual("GET"u8) ? "GET" : method.SequenceEqual("HEAD"u8) ? "HEAD" : method.SequenceEqual("POST"u8) ? "POST" : Encoding.ASCII.GetString(method);
        if (lastPath is not null && target.SequenceEqual(lastTarget.AsSpan(0, lastTargetLength)))
        {
            Target = lastTargetText;
            Path = lastPath;
            return 0;
        }

        lastPath = null;
        Target = Encoding.ASCII.GetString(target);

        // Absolute form ("http://host/path") as a proxy would send it: the path is what counts.
        var pathPart = target;
        if (target[0] != '/')
        {
            var scheme = target.IndexOf("://"u8);
            if (scheme <= 0)
            {
                return 400;
            }

            var slash = target[(scheme + 3)..].IndexOf((byte)'/');
            pathPart = slash < 0 ? "/"u8 : target[(scheme + 3 + slash)..];
        }

        var query = pathPart.IndexOfAny((byte)'?', (byte)'#');
        if (query >= 0)
        {
            pathPart = pathPart[..query];
        }

        return Decode(pathPart) is { } path ? SetPath(path, target) : 400;
    }

    private int SetPath(string path, ReadOnlySpan<byte> target)
    {
        Path = path;
        if (target.Length <= MaxRememberedTarget)
        {
            if (lastTarget.Length < target.Length)
            {
                lastTarget = new byte[Math.Max(target.Length, 128)];
            }

            target.CopyTo(lastTarget);
            lastTargetLength = target.Length;
            lastTargetText = Target;
            lastPath = path;
        }

        return 0;
    }

    // Percent-decoding into UTF-8; a malformed escape or invalid UTF-8 is refused rather than guessed at.
    private static string? Decode(ReadOnlySpan<byte> path)
    {
        if (path.IsEmpty)
        {
            return "/";
        }

        if (!path.Contains((byte)'%'))
        {
            return Encoding.ASCII.GetString(path);
        }

        var bytes = new byte[path.Length];
        var n = 0;
        for (var i = 0; i < path.Length; i++)
        {
            if (path[i] != '%')
            {
                bytes[n++] = path[i];
                continue;
            }

            if (i + 2 >= path.Length || !byte.TryParse(path.Slice(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
            {
                return null;
            }

            bytes[n++] = b;
            i += 2;
        }

        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static ReadOnlySpan<byte> TrimCr(ReadOnlySpan<byte> line) => line.Length > 0 && line[^1] == '\r' ? line[..^1] : line;

    private static bool Is(ReadOnlySpan<byte> text, ReadOnlySpan<byte> lower) => Ascii.EqualsIgnoreCase(text, lower);

    private static string Text(ReadOnlySpan<byte> value) => Encoding.Latin1.GetString(value);
}
