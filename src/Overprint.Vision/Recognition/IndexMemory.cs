namespace Overprint.Vision.Recognition;

/// <summary>
/// The bytes of a feature index, where its search reads them: outside the collected heap, so a file mapped read-only
/// is one copy in the page cache for every process on the machine. Freed when the last index over it is collected;
/// spans taken from it are valid only while that index is reachable.
/// </summary>
internal abstract unsafe class IndexMemory
{
    private byte* start;

    protected IndexMemory(byte* start, long length)
    {
        this.start = start;
        Length = length;
    }

    ~IndexMemory()
    {
        if (start != null)
        {
            start = null;
            Free();
        }
    }

    public long Length { get; }

    /// <summary><paramref name="count"/> values from <paramref name="offset"/> bytes in; the caller has checked the range.</summary>
    public ReadOnlySpan<T> Span<T>(long offset, int count)
        where T : unmanaged
    {
        if (offset < 0 || count < 0 || offset + ((long)count * sizeof(T)) > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), $"{count} values at byte {offset} lie outside the index's {Length} bytes");
        }

        return new ReadOnlySpan<T>(start + offset, count);
    }

    protected byte* Start => start;

    protected abstract void Free();
}
