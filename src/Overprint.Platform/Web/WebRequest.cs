using System.Text;

namespace Overprint.Platform.Web;

/// <summary>A simple GET whose body is available as <see cref="Bytes"/> and <see cref="Text"/> once done.</summary>
public sealed class WebRequest : WebOperation
{
    private readonly WebTransfer? _transfer;
    private readonly string _url;
    private string? _text;

    internal WebRequest(string url, WebTransfer? transfer, string? immediateError)
    {
        _url = url;
        _transfer = transfer;
        if (immediateError is not null)
        {
            Fail(immediateError);
        }
    }

    /// <inheritdoc />
    public override string Url => _url;

    internal override Task? Transfer => _transfer?.Task;

    /// <inheritdoc />
    public override long BytesReceived => _transfer?.Received ?? 0;

    /// <summary>The body, or null until done or on failure.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body decoded as UTF-8 (a byte-order mark is dropped), or null.</summary>
    // Decoded on first use: most bodies fetched as bytes are never read as text.
    public string? Text => _text ??= Bytes is { } bytes ? Decode(bytes) : null;

    /// <inheritdoc />
    public override void Cancel()
    {
        if (IsDone)
        {
            return;
        }
        _transfer?.Cancel();
        IsCancelled = true;
        Fail("Request aborted");
    }

    /// <inheritdoc />
    protected internal override void Poll()
    {
        if (IsDone || _transfer is null)
        {
            return;
        }
        long total = _transfer.Total;
        Progress = total > 0 ? Math.Clamp(_transfer.Received / (float)total, 0f, 0.99f) : 0f;
        if (!_transfer.Task.IsCompleted)
        {
            return;
        }
        ResponseCode = _transfer.StatusCode;
        if (_transfer.NetworkError is { } network)
        {
            Fail(network);
            return;
        }
        if (_transfer.StatusCode >= 400)
        {
            IsHttpError = true;
            Error = WebTransfer.StatusText(_transfer.StatusCode, _transfer.ReasonPhrase);
        }
        Bytes = _transfer.Body ?? [];
        Progress = 1f;
        IsDone = true;
    }

    internal static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }

    private void Fail(string error)
    {
        IsNetworkError = true;
        Error = error;
        Progress = 1f;
        IsDone = true;
    }
}
