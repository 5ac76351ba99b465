using System.Globalization;

namespace Overprint.Content.Serving.Http;

/// <summary>
/// One request and its answer on a connection: the handler sets a status and headers, then sends one body
/// (bytes, a file range, or none). Content-Length, Date and the connection's fate are added here, so every
/// answer is framed the same way. Reused for each request of its connection.
/// </summary>
internal sealed class HttpExchange
{
    private readonly HttpConnection connection;
    private readonly List<(string Name, string Value)> headers = [];

    public HttpExchange(HttpConnection connection) => this.connection = connection;

    public HttpRequestHead Request { get; private set; } = null!;

    public int Status { get; set; } = 200;

    /// <summary>The length the answer declared (null for one without a body, such as a 304).</summary>
    public long? ContentLength { get; private set; }

    /// <summary>Whether the answer's head has gone out: after that, a failure can only close the connection.</summary>
    public bool Sent { get; private set; }

    /// <summary>Whether the connection stays open after this answer; a handler may say no.</summary>
    public bool KeepAlive { get; set; }

    /// <summary>The client's address, for the log.</summary>
    public string Remote => connection.Remote;

    /// <summary>Cancelled when the connection is closed under the handler (a timeout, or the server stopping).</summary>
    public CancellationToken Aborted => connection.Aborted;

    /// <summary>The request's body (empty when it has none).</summary>
    public Stream Body => connection.Body;

    public void Reset(HttpRequestHead request)
    {
        Request = request;
        Status = 200;
        ContentLength = null;
        Sent = false;
        KeepAlive = request.KeepAlive;
        headers.Clear();
    }

    /// <summary>Drops what the handler had set and answers <paramref name="status"/>, closing the connection after it.</summary>
    public void Fail(int status)
    {
        Status = status;
        KeepAlive = false;
        headers.Clear();
    }

    /// <summary>Adds a header; values come from the server itself, never raw from a client.</summary>
    public void Header(string name, string value) =>
        headers.Add((name, value.Contains('\r') || value.Contains('\n') ? value.Replace('\r', ' ').Replace('\n', ' ') : value));

    /// <summary>Sends the head and <paramref name="body"/> (only the head for HEAD).</summary>
    public ValueTask SendAsync(ReadOnlyMemory<byte> body)
    {
        ContentLength = body.Length;
        var head = WriteHead(body.Length);
        return connection.SendAsync(head, Request.IsHead ? default : body);
    }

    /// <summary>Sends an answer without content: 304 and 1xx carry no length; others say 0.</summary>
    public ValueTask SendEmptyAsync()
    {
        long? length = Status is 304 or < 200 ? null : 0;
        ContentLength = length;
        return connection.SendAsync(WriteHead(length), default);
    }

    /// <summary>Sends the head and <paramref name="count"/> bytes of the open file from <paramref name="offset"/>.</summary>
    public ValueTask SendFileAsync(FileStream file, long offset, long count)
    {
        ContentLength = count;
        var head = WriteHead(count);
        return Request.IsHead || count == 0 ? connection.SendAsync(head, default) : connection.SendFileAsync(head, file, offset, count);
    }

    private int WriteHead(long? contentLength)
    {
        Sent = true;
        KeepAlive &= !connection.BodyBlocksReuse;
        var w = new HeadWriter(connection.WriteBuffer);
        w.Append("HTTP/1.1 ");
        w.Append(Status);
        w.Append(" ");
        w.Append(Reason(Status));
        w.Append("\r\n");
        w.Append(HttpDate.Line);
        foreach (var (name, value) in headers)
        {
            w.Append(name);
            w.Append(": ");
            w.Append(value);
            w.Append("\r\n");
        }

        if (contentLength is { } length)
        {
            w.Append("Content-Length: ");
            w.Append(length);
            w.Append("\r\n");
        }

        if (!KeepAlive)
        {
            w.Append("Connection: close\r\n");
        }
        else if (!Request.Http11)
        {
            w.Append("Connection: keep-alive\r\n");
        }

        w.Append("\r\n");
        return w.Length;
    }

    internal static string Reason(int status) => status switch
    {
        100 => "Continue",
        200 => "OK",
        206 => "Partial Content",
        304 => "Not Modified",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        411 => "Length Required",
        413 => "Content Too Large",
        416 => "Range Not Satisfiable",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        503 => "Service Unavailable",
        505 => "HTTP Version Not Supported",
        _ => "Unknown",
    };

    /// <summary>Writes ASCII text into the connection's send buffer; a head that does not fit is a server fault.</summary>
    private ref struct HeadWriter(byte[] buffer)
    {
        public int Length { get; private set; }

        public void Append(ReadOnlySpan<char> text)
        {
            var target = buffer.AsSpan(Length, text.Length);
            for (var i = 0; i < text.Length; i++)
            {
                // Header values are built here from ASCII; anything else must not reach the wire as a line break.
                var c = text[i];
                target[i] = c is < ' ' and not '\r' and not '\n' or > '~' ? (byte)'?' : (byte)c;
            }

            Length += text.Length;
        }

        public void Append(long number)
        {
            if (!number.TryFormat(buffer.AsSpan(Length), out var written, default, CultureInfo.InvariantCulture))
            {
                throw new InvalidOperationException("an answer's head outgrew its buffer");
            }

            Length += written;
        }

        public void Append(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(buffer.AsSpan(Length));
            Length += bytes.Length;
        }
    }
}
