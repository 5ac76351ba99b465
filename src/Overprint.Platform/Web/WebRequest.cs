using System.Text;

namespace Overprint.Platform.Web;

/// <summary>A simple GET whose body is available as <see cref="Bytes"/> and <see cref="Text"/> once done.</summary>
public sealed class WebRequest : WebOperation
{
    private string? text;

    internal WebRequest(string url, WebTransfer? transfer, string? immediateError)
        : base(url, transfer, immediateError)
    {
    }

    /// <summary>The body, or null until done or on failure.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body decoded as UTF-8 (a byte-order mark is dropped), or null.</summary>
    // Decoded on first use: most bodies fetched as bytes are never read as text.
    public string? Text => text ??= Bytes is { } bytes ? Decode(bytes) : null;

    // An error page is a body too: it is kept alongside the HTTP error.
    private protected override void Complete(WebTransfer transfer) => Bytes = transfer.Body ?? [];

    internal static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }
}
