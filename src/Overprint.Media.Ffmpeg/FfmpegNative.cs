/*
 * Binds the native FFmpeg functions and reaches into their structs by byte offset, without
 * declaring the structs in C#. The offsets hold only for the matching major versions, and nothing
 * here calls Check by itself, so a caller must see it return null before using the rest. Read,
 * Write and Rational take a struct pointer and one of the offsets; Describe turns a failed call's
 * error code into text. Native objects belong to the caller, who releases them with the matching
 * free call.
 */
using System.Runtime.InteropServices;

namespace Overprint.Media.Ffmpeg;

/// <summary>
/// The few calls and fields of Debian's FFmpeg 5.1 (libavformat59, libavcodec59, libavutil57, libswscale6,
/// libswresample4) that the decoder needs. Field offsets are those of the 5.1 ABI on 64-bit Linux; a test compiles
/// an offsetof probe against Debian's -dev headers and compares every constant here with it. <see cref="Check"/>
/// refuses other major versions, whose layouts differ.
/// </summary>
internal static unsafe class FfmpegNative
{
    // The major versions of the 5.1 line, whose layouts the offsets below are.
    public const int FormatMajor = 59;
    public const int CodecMajor = 59;
    public const int UtilMajor = 57;
    public const int ScaleMajor = 6;
    public const int ResampleMajor = 4;

    /// <summary>
    /// The major version is part of each file name, so a system with only another version ends in
    /// Load's DllNotFoundException branch. Moving to a new major means changing these names, the
    /// numbers above and the offsets together.
    /// </summary>
    private const string Format = "libavformat.so.59";
    private const string Codec = "libavcodec.so.59";
    private const string Util = "libavutil.so.57";
    private const string Scale = "libswscale.so.6";
    private const string Resample = "libswresample.so.4";

    // AVFormatContext
    public const int FormatPb = 32;
    public const int FormatNbStreams = 44;
    /// <summary>
    /// Holds a pointer to an array of AVStream pointers, so reaching a stream takes two reads: the
    /// array, then the entry at index * 8.
    /// </summary>
    public const int FormatStreams = 48;
    public const int FormatStartTime = 64;
    public const int FormatDuration = 72;
    public const int FormatInterruptCallback = 200;

    // AVStream
    public const int StreamTimeBase = 16;
    public const int StreamStartTime = 24;
    public const int StreamDuration = 32;
    public const int StreamNbFrames = 40;
    public const int StreamDiscard = 52;
    /// <summary>
    /// The frame rates, like the time base, are a numerator and a denominator of 4 bytes each, to
    /// be read with Rational.
    /// </summary>
    public const int StreamAvgFrameRate = 72;
    public const int StreamRFrameRate = 200;
    public const int StreamCodecpar = 208;

    // AVCodecParameters
    public const int ParCodecType = 0;
    public const int ParCodecId = 4;
    public const int ParFormat = 28;
    public const int ParWidth = 56;
    public const int ParHeight = 60;
    public const int ParSampleRate = 116;
    public const int ParChLayout = 144;

    // AVFrame
    public const int FrameLinesize = 64;
    public const int FrameExtendedData = 96;
    public const int FrameWidth = 104;
    public const int FrameHeight = 108;
    public const int FrameNbSamples = 112;
    public const int FrameFormat = 116;
    public const int FramePts = 136;
    public const int FrameSampleRate = 208;
    public const int FrameBestEffortTimestamp = 344;
    public const int FrameChLayout = 448;

    // AVPacket
    public const int PacketStreamIndex = 36;

    // AVIOContext
    public const int AvioBuffer = 8;
    public const int AvioSeekable = 144;

    // AVChannelLayout
    public const int ChannelLayoutSize = 24;
    /// <summary>
    /// The layout is embedded in its owner, not pointed to, so a frame's channel count lies at
    /// FrameChLayout + 4, which is 452.
    /// </summary>
    public const int ChannelLayoutNbChannels = 4;

    public const int MediaVideo = 0;
    public const int MediaAudio = 1;
    public const int PixRgba = 26;
    public const int SampleFlt = 3;
    public const int SwsBilinear = 2;
    public const int SeekBackward = 1;
    public const int DiscardAll = 48;
    public const int LogQuiet = -8;
    /// <summary>
    /// Marks a missing timestamp; compare with it before scaling by a time base, or it becomes a
    /// huge negative time.
    /// </summary>
    public const long NoPts = long.MinValue;
    /// <summary>
    /// What a read callback returns once no bytes are left, as FfmpegMemoryInput.Read does.
    /// </summary>
    public const int ErrorEof = -541478725;
    public const int ErrorAgain = -11;
    public const int ErrorExit = -1414092869;
    public const int ErrorTimedOut = -110;
    public const int ErrorInvalidData = -1094995529;
    /// <summary>
    /// Reaches a seek callback as its whence and asks for the total length without moving.
    /// SeekForce is a flag that can be added to whence, so FfmpegMemoryInput.Seek masks it off
    /// before comparing.
    /// </summary>
    public const int SeekSize = 0x10000;
    public const int SeekForce = 0x20000;
    public const int SideDataDisplayMatrix = 5;

    /// <summary>
    /// Load runs once, on the first Check, and concurrent callers wait for that run. Its answer is
    /// kept, so libraries installed later are noticed only after a restart.
    /// </summary>
    private static readonly Lazy<string?> Problem = new(Load);

    /// <summary>Null when the libraries are there and of the 5.1 line; else why not.</summary>
    public static string? Check() => Problem.Value;

    private static string? Load()
    {
        // Calling the version functions makes the runtime load each library, so a missing file or
        // entry point surfaces inside this try and becomes a message.
        try
        {
            (string Name, uint Version, uint Major)[] libs =
            [
                ("libavformat", avformat_version(), FormatMajor),
                ("libavcodec", avcodec_version(), CodecMajor),
                ("libavutil", avutil_version(), UtilMajor),
                ("libswscale", swscale_version(), ScaleMajor),
                ("libswresample", swresample_version(), ResampleMajor),
            ];
            foreach (var (name, version, major) in libs)
            {
                // FFmpeg packs minor and micro into 8 bits each below the major: 59.27.100 is
                // 0x3b1b64, and shifting by 16 leaves 59.
                if (version >> 16 != major)
                {
                    return $"{name} {version >> 16} is installed, the decoder needs {name}{major} (FFmpeg 5.1)";
                }
            }
            // The log level is process-wide; it is changed only after all the versions have
            // matched.
            av_log_set_level(LogQuiet);
            avformat_network_init();
            return null;
        }
        catch (DllNotFoundException)
        {
            return "FFmpeg 5.1 is not installed (libavformat59, libavcodec59, libswscale6, libswresample4)";
        }
        catch (EntryPointNotFoundException e)
        {
            return $"the FFmpeg libraries are not the expected ones: {e.Message}";
        }
    }

    /// <summary>
    /// Reads a T at offset bytes past p without checking p. T must have the size of the C field:
    /// int for a width, long for a timestamp, IntPtr for a pointer.
    /// </summary>
    public static T Read<T>(IntPtr p, int offset)
        where T : unmanaged => *(T*)(p + offset);

    public static void Write<T>(IntPtr p, int offset, T value)
        where T : unmanaged => *(T*)(p + offset) = value;

    /// <summary>
    /// A zero denominator yields 0, so callers must be ready for 0 before dividing by the result.
    /// The cast to double keeps 1/25 at 0.04, where integer division would give 0.
    /// </summary>
    public static double Rational(IntPtr p, int offset)
    {
        int num = Read<int>(p, offset);
        int den = Read<int>(p, offset + 4);
        return den == 0 ? 0 : num / (double)den;
    }

    /// <summary>
    /// av_strerror returns a negative value for codes it has no text for; those fall back to the
    /// bare number.
    /// </summary>
    public static string Describe(int error)
    {
        byte* buf = stackalloc byte[256];
        return av_strerror(error, buf, 256) == 0 ? Marshal.PtrToStringUTF8((IntPtr)buf) ?? $"error {error}" : $"error {error}";
    }

    [DllImport(Format)]
    public static extern uint avformat_version();

    [DllImport(Format)]
    public static extern int avformat_network_init();

    [DllImport(Format)]
    public static extern IntPtr avformat_alloc_context();

    /// <summary>
    /// Takes the address of the context because a failed open frees a context passed in and sets
    /// the pointer to null.
    /// </summary>
    [DllImport(Format)]
    public static extern int avformat_open_input(IntPtr* ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string url, IntPtr fmt, IntPtr* options);

    [DllImport(Format)]
    public static extern int avformat_find_stream_info(IntPtr ic, IntPtr options);

    [DllImport(Format)]
    public static extern int av_find_best_stream(IntPtr ic, int type, int wanted, int related, IntPtr decoderRet, int flags);

    [DllImport(Format)]
    public static extern int av_read_frame(IntPtr s, IntPtr pkt);

    [DllImport(Format)]
    public static extern int av_seek_frame(IntPtr s, int streamIndex, long timestamp, int flags);

    [DllImport(Format)]
    public static extern void avformat_close_input(IntPtr* s);

    [DllImport(Format)]
    public static extern IntPtr avio_alloc_context(IntPtr buffer, int bufferSize, int writeFlag, IntPtr opaque, IntPtr readPacket, IntPtr writePacket, IntPtr seek);

    /// <summary>
    /// Frees the context but not its buffer, which is why FfmpegMemoryInput.Free releases the
    /// buffer first, while AvioBuffer can still be read.
    /// </summary>
    [DllImport(Format)]
    public static extern void avio_context_free(IntPtr* s);

    [DllImport(Format)]
    public static extern IntPtr av_stream_get_side_data(IntPtr stream, int type, nuint* size);

    [DllImport(Codec)]
    public static extern uint avcodec_version();

    [DllImport(Codec)]
    public static extern IntPtr avcodec_find_decoder(int id);

    [DllImport(Codec)]
    public static extern IntPtr avcodec_get_name(int id);

    [DllImport(Codec)]
    public static extern IntPtr avcodec_alloc_context3(IntPtr codec);

    [DllImport(Codec)]
    public static extern int avcodec_parameters_to_context(IntPtr codec, IntPtr par);

    [DllImport(Codec)]
    public static extern int avcodec_open2(IntPtr avctx, IntPtr codec, IntPtr* options);

    [DllImport(Codec)]
    public static extern int avcodec_send_packet(IntPtr avctx, IntPtr avpkt);

    [DllImport(Codec)]
    public static extern int avcodec_receive_frame(IntPtr avctx, IntPtr frame);

    /// <summary>
    /// Needed after a seek, so that frames buffered from the old position do not come out at the
    /// new one.
    /// </summary>
    [DllImport(Codec)]
    public static extern void avcodec_flush_buffers(IntPtr avctx);

    [DllImport(Codec)]
    public static extern void avcodec_free_context(IntPtr* avctx);

    [DllImport(Codec)]
    public static extern IntPtr av_packet_alloc();

    [DllImport(Codec)]
    public static extern void av_packet_free(IntPtr* pkt);

    [DllImport(Codec)]
    public static extern void av_packet_unref(IntPtr pkt);

    [DllImport(Util)]
    public static extern uint avutil_version();

    [DllImport(Util)]
    public static extern void av_log_set_level(int level);

    [DllImport(Util)]
    public static extern IntPtr av_frame_alloc();

    [DllImport(Util)]
    public static extern void av_frame_free(IntPtr* frame);

    [DllImport(Util)]
    public static extern void av_frame_unref(IntPtr frame);

    [DllImport(Util)]
    public static extern int av_strerror(int errnum, byte* errbuf, nuint size);

    [DllImport(Util)]
    public static extern int av_dict_set(IntPtr* pm, [MarshalAs(UnmanagedType.LPUTF8Str)] string key, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int flags);

    [DllImport(Util)]
    public static extern void av_dict_free(IntPtr* m);

    [DllImport(Util)]
    public static extern void av_channel_layout_default(IntPtr layout, int channels);

    [DllImport(Util)]
    public static extern IntPtr av_malloc(nuint size);

    [DllImport(Util)]
    public static extern void av_free(IntPtr ptr);

    [DllImport(Util)]
    public static extern double av_display_rotation_get(IntPtr matrix);

    [DllImport(Scale)]
    public static extern uint swscale_version();

    /// <summary>
    /// Returns the given context if the parameters still match, else frees it and makes another, so
    /// the caller must replace its stored pointer with the result.
    /// </summary>
    [DllImport(Scale)]
    public static extern IntPtr sws_getCachedContext(IntPtr context, int srcW, int srcH, int srcFormat, int dstW, int dstH, int dstFormat, int flags, IntPtr srcFilter, IntPtr dstFilter, IntPtr param);

    [DllImport(Scale)]
    public static extern int sws_scale(IntPtr c, IntPtr srcSlice, IntPtr srcStride, int srcSliceY, int srcSliceH, byte** dst, int* dstStride);

    /// <summary>
    /// Takes the pointer itself, not its address, so the caller clears its own copy, as
    /// FfmpegDecoderState.Free does.
    /// </summary>
    [DllImport(Scale)]
    public static extern void sws_freeContext(IntPtr c);

    [DllImport(Resample)]
    public static extern uint swresample_version();

    /// <summary>
    /// Only allocates and configures; swr_init must succeed before swr_convert is called.
    /// </summary>
    [DllImport(Resample)]
    public static extern int swr_alloc_set_opts2(IntPtr* ps, IntPtr outLayout, int outFormat, int outRate, IntPtr inLayout, int inFormat, int inRate, int logOffset, IntPtr logCtx);

    [DllImport(Resample)]
    public static extern int swr_init(IntPtr s);

    [DllImport(Resample)]
    public static extern int swr_convert(IntPtr s, byte** output, int outCount, IntPtr input, int inCount);

    [DllImport(Resample)]
    public static extern void swr_free(IntPtr* s);
}
