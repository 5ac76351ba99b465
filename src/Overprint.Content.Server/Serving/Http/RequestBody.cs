/*
 * Turns stream reads into calls to the connection's ReadBodyAsync: the synchronous and array
 * overloads funnel into the Memory one, and no position or buffer is held here, so progress
 * through the body is the connection's.
 */
namespace Overprint.Content.Serving.Http;

/// <summary>The current request's body as a read-only stream (its length or its chunks, decoded).</summary>
internal sealed class RequestBody(HttpConnection connection) : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    /// <summary>
    /// A chunked body does not announce its size up front, so callers read to the end instead of
    /// asking.
    /// </summary>
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        connection.ReadBodyAsync(buffer);

    /// <summary>
    /// AsMemory checks offset and count, so a bad range throws before the connection is touched.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Blocks the calling thread until the read completes; GetResult rethrows a failure as itself,
    /// not wrapped in an AggregateException.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
