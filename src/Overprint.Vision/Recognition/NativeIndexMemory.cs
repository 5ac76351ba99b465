using System.Runtime.InteropServices;

namespace Overprint.Vision.Recognition;

/// <summary>An index built or read in this process, in native memory of its own.</summary>
internal sealed unsafe class NativeIndexMemory : IndexMemory
{
    private NativeIndexMemory(byte* start, long length)
        : base(start, length)
    {
        GC.AddMemoryPressure(Math.Max(1, length));
    }

    public static NativeIndexMemory Allocate(long length)
    {
        var start = (byte*)NativeMemory.AlignedAlloc((nuint)Math.Max(1, length), 64);
        NativeMemory.Clear(start, (nuint)Math.Max(1, length));
        return new NativeIndexMemory(start, length);
    }

    public static NativeIndexMemory Copy(ReadOnlySpan<byte> bytes)
    {
        var memory = Allocate(bytes.Length);
        bytes.CopyTo(memory.Writable(0, bytes.Length));
        return memory;
    }

    /// <summary>Bytes to fill while the index is being laid out, before any reader sees it.</summary>
    public Span<byte> Writable(long offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset));
        }

        return new Span<byte>(Start + offset, count);
    }

    protected override void Free()
    {
        NativeMemory.AlignedFree(Start);
        GC.RemoveMemoryPressure(Math.Max(1, Length));
    }
}
