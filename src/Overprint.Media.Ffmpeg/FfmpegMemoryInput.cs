using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Overprint.Media.Ffmpeg.FfmpegNative;

namespace Overprint.Media.Ffmpeg;

/// <summary>
/// A clip's bytes in memory as FFmpeg input: an I/O context whose read and seek callbacks copy from the managed
/// bytes. The callbacks are static unmanaged entry points (nothing for the collector to move or reclaim) and find
/// this object through a handle; made and freed on the decoder thread.
/// </summary>
internal sealed unsafe class FfmpegMemoryInput
{
    private const int BufferSize = 64 * 1024;

    private readonly ReadOnlyMemory<byte> bytes;
    private long position;
    private GCHandle self;
    private IntPtr context;

    private FfmpegMemoryInput(ReadOnlyMemory<byte> bytes) => this.bytes = bytes;

    /// <summary>The AVIOContext to put into AVFormatContext.pb before opening.</summary>
    public IntPtr Context => context;

    /// <summary>An input over <paramref name="bytes"/>, or null when FFmpeg has no memory for its buffer.</summary>
    public static FfmpegMemoryInput? Open(ReadOnlyMemory<byte> bytes)
    {
        var input = new FfmpegMemoryInput(bytes);
        IntPtr buffer = av_malloc(BufferSize);
        if (buffer == IntPtr.Zero)
        {
            return null;
        }
        input.self = GCHandle.Alloc(input);
        input.context = avio_alloc_context(buffer, BufferSize, 0, GCHandle.ToIntPtr(input.self),
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int>)&Read, IntPtr.Zero,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, long, int, long>)&Seek);
        if (input.context == IntPtr.Zero)
        {
            av_free(buffer);
            input.self.Free();
            return null;
        }
        return input;
    }

    /// <summary>Frees the context and its buffer (FFmpeg may have swapped the buffer for another); after the format context is closed.</summary>
    public void Free()
    {
        if (context != IntPtr.Zero)
        {
            av_free(FfmpegNative.Read<IntPtr>(context, AvioBuffer));
            fixed (IntPtr* p = &context)
            {
                avio_context_free(p);
            }
        }
        if (self.IsAllocated)
        {
            self.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(IntPtr opaque, byte* buffer, int size)
    {
        if (GCHandle.FromIntPtr(opaque).Target is not FfmpegMemoryInput input || size < 0)
        {
            return ErrorExit;
        }
        long left = input.bytes.Length - input.position;
        if (left <= 0)
        {
            return ErrorEof;
        }
        int n = (int)Math.Min(size, left);
        input.bytes.Span.Slice((int)input.position, n).CopyTo(new Span<byte>(buffer, n));
        input.position += n;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static long Seek(IntPtr opaque, long offset, int whence)
    {
        if (GCHandle.FromIntPtr(opaque).Target is not FfmpegMemoryInput input)
        {
            return ErrorExit;
        }
        long length = input.bytes.Length;
        long target = (whence & ~SeekForce) switch
        {
            SeekSize => -2,
            0 => offset,
            1 => input.position + offset,
            2 => length + offset,
            _ => -1,
        };
        if (target == -2)
        {
            return length;
        }
        if (target < 0 || target > length)
        {
            // EINVAL
            return -22;
        }
        input.position = target;
        return target;
    }
}
