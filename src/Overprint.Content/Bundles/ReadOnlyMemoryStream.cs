/*
 * Presents a block of memory as a stream with a single int cursor, which Read and Seek both move.
 * The cursor stays between 0 and the length, so the slice in Read is always in range. Writing and
 * resizing throw.
 */
namespace Overprint.Content.Bundles;

/// <summary>A seekable read-only stream over memory, so a downloaded bundle is read without a copy.</summary>
internal sealed class ReadOnlyMemoryStream(ReadOnlyMemory<byte> memory) : Stream
{
    private int position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => memory.Length;

    public override long Position
    {
        get => position;
        // Out-of-range positions are clamped, not refused: with 100 bytes, 150 becomes 100 and -5
        // becomes 0.
        set => position = (int)Math.Clamp(value, 0, memory.Length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // At the end n is 0, which tells callers the stream is finished.
        var n = Math.Min(buffer.Length, memory.Length - position);
        memory.Span.Slice(position, n).CopyTo(buffer);
        position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            _ => memory.Length + offset,
        };
        // Returns the clamped position, which can differ from the one asked for.
        return position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
