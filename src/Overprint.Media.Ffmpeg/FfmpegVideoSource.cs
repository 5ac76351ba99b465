/*
 * Runs one decoder thread per source and hands its output over through two buffers guarded by one
 * lock, gate: a queue of converted pictures and a circular buffer of sound. The thread opens the
 * input, then loops: it waits for room, a seek or disposal, reads a packet, sends it to the
 * matching codec and stores what comes out. Callers take pictures by time, read sound and give
 * pixel arrays back for reuse, and the two sides wake each other with pulses on gate. A seek only
 * records a target and raises generation, so output decoded for the earlier position is dropped. A
 * failure is kept in error and stops the thread.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Overprint.Platform.Media;
using static Overprint.Media.Ffmpeg.FfmpegNative;

namespace Overprint.Media.Ffmpeg;

/// <summary>
/// Decodes one clip with FFmpeg on a thread of its own: pictures to upright RGBA (turned as the clip's display
/// matrix says) into a short queue, sound to interleaved stereo floats into a ring. The main thread only takes what
/// is due. Every native object is made and freed on the decoder thread; <see cref="Dispose"/> only asks it to
/// finish, and an interrupt callback cuts any read short. A clip held in memory is read through an I/O context of
/// its own; an input that cannot seek (a server without byte ranges) is read on instead of sought forwards.
/// </summary>
internal sealed unsafe class FfmpegVideoSource : IVideoFrameSource
{
    private const int OutChannels = 2;

    // Damaged packets are skipped, as players do; this many in a row means the stream cannot be decoded at all.
    private const int DamagedInARow = 25;

    /// <summary>
    /// Guards the queue, the pool, the sound ring and the seek fields. The interrupt callback does
    /// not take it and reads disposed and deadline through Volatile instead.
    /// </summary>
    private readonly object gate = new();
    private readonly VideoDecodeOptions options;
    private readonly Queue<VideoFrame> frames = new();
    /// <summary>
    /// Pixel arrays waiting for reuse. OnPicture takes the top one only when its length fits the
    /// new picture exactly and allocates otherwise.
    /// </summary>
    private readonly Stack<byte[]> pool = new();
    /// <summary>
    /// Set when Open succeeds, when Fail runs and when the thread ends, so a waiter is also let go
    /// if the source is disposed before it opened.
    /// </summary>
    private readonly ManualResetEventSlim settled = new();
    private readonly bool isAddress;
    private readonly ReadOnlyMemory<byte>? memory;
    /// <summary>
    /// A ring: audioHead is the index of the oldest float and audioCount the number of floats held,
    /// not of stereo pairs. It stays empty until Open finds sound it can decode.
    /// </summary>
    private float[] audio = [];
    private int audioHead;
    private int audioCount;
    /// <summary>
    /// Clip time in seconds of the sound at audioHead. It moves on when sound is read or pushed
    /// out, and is set anew by a seek and by the first timed sound that enters an empty ring.
    /// </summary>
    private double audioPosition;
    private bool audioEnabled;
    private bool disposed;
    private bool done;
    private bool seekPending;
    private double seekTarget;
    /// <summary>
    /// Raised by Seek. The decoder copies it before it reads a packet and stores a picture or sound
    /// only if the number is still the same.
    /// </summary>
    private int generation;
    /// <summary>
    /// A Stopwatch timestamp after which Interrupt aborts the native call; 0 means no limit.
    /// </summary>
    private long deadline;
    private bool deadlinePassed;
    /// <summary>
    /// Damaged packets since the last frame that decoded. Pictures and sound share the count, and a
    /// good frame of either sets it back to 0.
    /// </summary>
    private int damaged;
    private volatile VideoStreamInfo? info;
    private volatile string? error;

    public FfmpegVideoSource(string location, VideoDecodeOptions options)
    {
        Location = location;
        this.options = options;
        // Decides which protocols Open allows and, in Decode, whether a failed read may count as
        // the end of the clip.
        isAddress = location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        memory = InMemoryClips.TryGet(location, out ReadOnlyMemory<byte> bytes) ? bytes : (ReadOnlyMemory<byte>?)null;
        // The thread starts last because Run reads the fields set above. The constructor does not
        // wait for the open, so a clip that cannot be opened shows up in Error and not as an
        // exception here.
        var thread = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        thread.Start();
    }

    public string Location { get; }

    public VideoStreamInfo? Info => info;

    public string? Error => error;

    /// <summary>
    /// Pictures still queued hold this back, even after a failure, so what was decoded before the
    /// end can still be taken. Sound left in the ring does not count.
    /// </summary>
    public bool Ended
    {
        get
        {
            lock (gate)
            {
                return (done || error is not null) && !seekPending && frames.Count == 0;
            }
        }
    }

    /// <summary>
    /// While this is false, Decode drops sound packets without decoding them and a short sound ring
    /// no longer makes it read past a full picture queue.
    /// </summary>
    public bool AudioEnabled
    {
        get => Volatile.Read(ref audioEnabled);
        set => Volatile.Write(ref audioEnabled, value);
    }

    public double AudioPosition
    {
        get
        {
            lock (gate)
            {
                return audioPosition;
            }
        }
    }

    /// <summary>
    /// Falls back to 0.04 s, one picture at 25 per second, while the clip is not open yet.
    /// </summary>
    private double FrameDuration => info is { FrameRate: > 0 } i ? 1.0 / i.FrameRate : 0.04;

    /// <summary>
    /// Returns the newest picture that is due and recycles the older ones it overtakes. With 0.00,
    /// 0.04 and 0.08 queued and a time of 0.05, 0.00 goes to the pool, 0.04 is returned and 0.08
    /// stays. Null means that nothing new is due or a seek is under way, so the caller keeps
    /// showing what it has.
    /// </summary>
    public VideoFrame? TakeFrame(double time)
    {
        lock (gate)
        {
            if (seekPending)
            {
                return null;
            }
            VideoFrame? best = null;
            while (frames.Count > 0 && frames.Peek().Time <= time)
            {
                if (best is not null)
                {
                    pool.Push(best.Pixels);
                }
                best = frames.Dequeue();
            }
            if (best is not null)
            {
                // The decoder may be asleep on a full queue, and there is room again.
                Monitor.PulseAll(gate);
            }
            return best;
        }
    }

    /// <summary>
    /// Gives the pixel array back for a later picture to overwrite, so the caller must not touch
    /// the frame afterwards. Once the pool holds FramesAhead + 2 arrays, further ones are left to
    /// the garbage collector.
    /// </summary>
    public void Release(VideoFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (gate)
        {
            if (pool.Count < options.FramesAhead + 2)
            {
                pool.Push(frame.Pixels);
            }
        }
    }

    /// <summary>
    /// Returns at once; the decoder thread does the native seek. Negative times become 0. If it is
    /// called again before the decoder gets there, only the last target counts.
    /// </summary>
    public void Seek(double time)
    {
        lock (gate)
        {
            while (frames.Count > 0)
            {
                pool.Push(frames.Dequeue().Pixels);
            }
            seekPending = true;
            seekTarget = Math.Max(0, time);
            generation++;
            done = false;
            // This alone empties the ring. audioHead may stay where it is, since the positions are
            // taken modulo the length.
            audioCount = 0;
            audioPosition = seekTarget;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Copies the oldest sound out and returns the number of floats written, not of stereo pairs.
    /// It returns 0 before the clip is open, during a seek and when the ring is empty.
    /// </summary>
    public int ReadAudio(Span<float> buffer)
    {
        lock (gate)
        {
            if (this.info is not { } info || seekPending)
            {
                return 0;
            }
            // The buffer length is rounded down to whole pairs so left and right never swap: a
            // buffer of 7 takes at most 6 floats.
            int n = Math.Min(buffer.Length - (buffer.Length % OutChannels), audioCount);
            // Sound that wraps round the end of the ring needs two copies. With a ring of 100, a
            // head of 96 and 10 floats to read, 4 come from the end and 6 from the start.
            int first = Math.Min(n, audio.Length - audioHead);
            audio.AsSpan(audioHead, first).CopyTo(buffer);
            audio.AsSpan(0, n - first).CopyTo(buffer[first..]);
            // A clip without sound has a ring of length 0, and Math.Max keeps the remainder from
            // dividing by zero.
            audioHead = (audioHead + n) % Math.Max(1, audio.Length);
            audioCount -= n;
            // Floats become pairs and then seconds: 960 floats at 48000 Hz are 480 pairs, or 0.01
            // s.
            audioPosition += n / OutChannels / (double)Math.Max(1, info.SampleRate);
            if (n > 0)
            {
                Monitor.PulseAll(gate);
            }
            return n;
        }
    }

    /// <summary>
    /// True means the open has been decided, not that it worked; Info and Error tell which.
    /// </summary>
    public bool WaitUntilOpen(TimeSpan timeout) => settled.Wait(timeout);

    /// <summary>
    /// Blocks until the queue reaches the given time. True also comes back on disposal, failure or
    /// the end of the clip, so a picture is not promised; false means only that the time ran out.
    /// </summary>
    public bool WaitForFrame(double time, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (gate)
        {
            while (true)
            {
                if (disposed || error is not null || (!seekPending && done))
                {
                    return true;
                }
                if (!seekPending && frames.Count > 0)
                {
                    VideoFrame newest = frames.Last();
                    // The newest picture must still be showing at the wanted time. At 25 per
                    // second, one at 1.00 lasts until 1.04, so it answers for 1.03, while 1.05
                    // needs a later one.
                    if (newest.Time + FrameDuration > time + 1e-6)
                    {
                        return true;
                    }
                    if (frames.Count >= options.FramesAhead)
                    {
                        // All queued frames are already past: drop all but the newest to let the decoder go on.
                        while (frames.Count > 1)
                        {
                            pool.Push(frames.Dequeue().Pixels);
                        }
                        Monitor.PulseAll(gate);
                    }
                }
                // Worked out anew after each wake-up, so pulses meant for others do not stretch
                // the timeout.
                TimeSpan left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(gate, left);
            }
        }
    }

    /// <summary>
    /// The decoder notices in one of two ways: the pulse wakes it if it waits on gate, and
    /// Interrupt aborts the call if it is inside a native read.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// FFmpeg polls this during blocking input, and any result but 0 aborts the call. The source
    /// arrives as a GCHandle because native code cannot hold a managed reference.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Interrupt(IntPtr opaque)
    {
        if (GCHandle.FromIntPtr(opaque).Target is not FfmpegVideoSource source)
        {
            return 1;
        }
        if (Volatile.Read(ref source.disposed))
        {
            return 1;
        }
        long deadline = Volatile.Read(ref source.deadline);
        if (deadline != 0 && Stopwatch.GetTimestamp() > deadline)
        {
            // Recorded so that Cause can report a stall, whatever error code the aborted call
            // returns.
            source.deadlinePassed = true;
            return 1;
        }
        return 0;
    }

    // The flag stays up after the interrupt: demuxers may hand out what they buffered first and only then report
    // the end, which must still read as a stall.
    private void SetDeadline(TimeSpan span)
    {
        Volatile.Write(ref deadline, Stopwatch.GetTimestamp() + (long)(span.TotalSeconds * Stopwatch.Frequency));
    }

    private void ClearDeadline() => Volatile.Write(ref deadline, 0);

    /// <summary>
    /// The body of the decoder thread, which owns the native state from creation to release.
    /// Nothing native is opened or freed while Check reports a problem.
    /// </summary>
    private void Run()
    {
        var self = GCHandle.Alloc(this);
        var native = new FfmpegDecoderState();
        try
        {
            if (Check() is { } missing)
            {
                Fail(missing);
                return;
            }
            if (Open(native, self))
            {
                Decode(native, self);
            }
        }
        catch (Exception e) when (e is OutOfMemoryException or InvalidOperationException or ArgumentException)
        {
            // An exception that escaped this thread would end the process, so these become the
            // clip's error.
            Fail($"decoding failed: {e.Message}");
        }
        finally
        {
            if (Check() is null)
            {
                // The native state goes before the handle, because closing the input can still
                // call Interrupt, which looks the source up through that handle.
                native.Free();
            }
            self.Free();
            settled.Set();
        }
    }

    /// <summary>
    /// Keeps the first cause only, and none after disposal, when aborted reads are expected. It
    /// wakes the waiters but does not stop the caller, which has to return by itself.
    /// </summary>
    private void Fail(string cause)
    {
        lock (gate)
        {
            if (error is null && !disposed)
            {
                error = cause;
            }
            done = true;
            Monitor.PulseAll(gate);
        }
        settled.Set();
    }

    /// <summary>
    /// The word in doing is both the verb of the message and the choice of timeout: "open" names
    /// the open timeout, anything else the read timeout.
    /// </summary>
    private string Cause(int error, string doing)
    {
        if (deadlinePassed || error == ErrorTimedOut)
        {
            return doing == "open"
                ? $"the address did not answer within {options.OpenTimeout.TotalSeconds:0.#} s"
                : $"the address stalled: no data for {options.ReadTimeout.TotalSeconds:0.#} s";
        }
        return $"cannot {doing} it: {Describe(error)}";
    }

    /// <summary>
    /// Opens the input and its codecs, fills the native state and publishes info; on false, Fail
    /// has been called already. SeekNative calls it a second time to go back on an input that
    /// cannot seek, so it has to work more than once per source.
    /// </summary>
    private bool Open(FfmpegDecoderState n, GCHandle self)
    {
        IntPtr fmt = avformat_alloc_context();
        if (fmt == IntPtr.Zero)
        {
            Fail("out of memory");
            return false;
        }
        // Installed before the open so that connecting can be interrupted too. The native struct
        // is a function pointer followed by its argument, hence the second write 8 bytes on.
        Write(fmt, FormatInterruptCallback, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Interrupt);
        Write(fmt, FormatInterruptCallback + 8, GCHandle.ToIntPtr(self));
        string url = Location;
        if (memory is { } bytes)
        {
            n.Input = FfmpegMemoryInput.Open(bytes);
            if (n.Input is null)
            {
                avformat_close_input(&fmt);
                Fail("out of memory");
                return false;
            }
            // With this context in place before the open, FFmpeg reads through it and does not
            // open the name itself.
            Write(fmt, FormatPb, n.Input.Context);
            // The name only helps to tell the format; nothing is opened by it.
            url = InMemoryClips.FileName(Location);
        }
        IntPtr dict = IntPtr.Zero;
        // Content picks the address, so only the web protocols (or, for a bundle file, the file) may be used; a clip
        // in memory may open nothing at all.
        bool set = SetOption(&dict, "protocol_whitelist", memory is not null ? "none" : isAddress ? "http,https,tcp,tls" : "file");
        if (set && isAddress)
        {
            // A backstop: the interrupt deadline decides first, so a stall is told apart from the end.
            set = SetOption(&dict, "rw_timeout", ((long)(options.ReadTimeout.TotalMicroseconds * 2)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (!set)
        {
            av_dict_free(&dict);
            avformat_close_input(&fmt);
            return false;
        }
        // One deadline covers both the open and the probing of the streams that follows.
        SetDeadline(options.OpenTimeout);
        // On failure this call frees the format context itself, so n.Format is set only after
        // success; otherwise the context would be freed twice.
        int r = avformat_open_input(&fmt, url, IntPtr.Zero, &dict);
        av_dict_free(&dict);
        if (r < 0)
        {
            ClearDeadline();
            Fail(r == -2 ? "the file does not exist" : Cause(r, "open"));
            return false;
        }
        n.Format = fmt;
        r = avformat_find_stream_info(fmt, IntPtr.Zero);
        ClearDeadline();
        if (r < 0)
        {
            Fail(Cause(r, "read"));
            return false;
        }
        n.Video = av_find_best_stream(fmt, MediaVideo, -1, -1, IntPtr.Zero, 0);
        if (n.Video < 0)
        {
            Fail("it has no picture");
            return false;
        }
        IntPtr vs = Stream(fmt, n.Video);
        IntPtr vpar = Read<IntPtr>(vs, StreamCodecpar);
        int vcodec = Read<int>(vpar, ParCodecId);
        IntPtr decoder = avcodec_find_decoder(vcodec);
        if (decoder == IntPtr.Zero)
        {
            Fail($"unsupported codec {Marshal.PtrToStringUTF8(avcodec_get_name(vcodec))}");
            return false;
        }
        n.VideoCodec = OpenCodec(decoder, vpar, out string? codecProblem);
        if (n.VideoCodec == IntPtr.Zero)
        {
            Fail($"cannot open the {Marshal.PtrToStringUTF8(avcodec_get_name(vcodec))} decoder: {codecProblem}");
            return false;
        }
        // An input without an I/O context counts as one that cannot seek.
        n.Seekable = Read<IntPtr>(fmt, FormatPb) is var pb && pb != IntPtr.Zero && Read<int>(pb, AvioSeekable) != 0;
        n.QuarterTurns = QuarterTurns(vs);
        // Passing the picture stream makes FFmpeg prefer sound that belongs to the same programme.
        n.Audio = av_find_best_stream(fmt, MediaAudio, -1, n.Video, IntPtr.Zero, 0);
        int sampleRate = 0;
        if (n.Audio >= 0 && OpenAudio(n, Stream(fmt, n.Audio)) is > 0 and var rate)
        {
            sampleRate = rate;
        }
        else
        {
            // With -1 the loop below discards the sound stream as well, and Decode matches no
            // packet to it.
            n.Audio = -1;
        }
        int count = Read<int>(fmt, FormatNbStreams);
        // The demuxer drops packets of discarded streams, so extra tracks and subtitles cost no
        // decoding.
        for (int i = 0; i < count; i++)
        {
            if (i != n.Video && i != n.Audio)
            {
                Write(Stream(fmt, i), StreamDiscard, DiscardAll);
            }
        }

        n.TimeBase = Rational(vs, StreamTimeBase);
        long start = Read<long>(vs, StreamStartTime);
        // Subtracted from later timestamps so that the clip begins at 0. A start of 9000 in units
        // of 1/90000 s gives 0.1 s.
        n.Start = start == NoPts ? 0 : start * n.TimeBase;
        if (n.Audio >= 0)
        {
            IntPtr aus = Stream(fmt, n.Audio);
            n.AudioTimeBase = Rational(aus, StreamTimeBase);
        }
        double fps = Rational(vs, StreamAvgFrameRate);
        // Written as a negated range so that NaN is turned down too. The average rate is tried
        // first, then the other rate of the stream, then 25.
        if (!(fps > 0 && fps < 1000))
        {
            fps = Rational(vs, StreamRFrameRate);
        }
        if (!(fps > 0 && fps < 1000))
        {
            fps = 25;
        }
        long sd = Read<long>(vs, StreamDuration);
        long fd = Read<long>(fmt, FormatDuration);
        // The stream's own duration, in its time base, comes before the container's, which is in
        // microseconds. 0 means that neither is known.
        double length = sd != NoPts && sd > 0 ? sd * n.TimeBase : fd != NoPts && fd > 0 ? fd / 1e6 : 0;
        long frames = Read<long>(vs, StreamNbFrames);
        // Count and length fill in for each other at the chosen rate: 10 s at 25 gives 250
        // pictures, and 250 pictures give 10 s. If both are missing, both stay 0 and Decode skips
        // its check for an early end.
        if (frames <= 0)
        {
            frames = (long)Math.Round(length * fps);
        }
        if (length <= 0)
        {
            length = frames / fps;
        }
        n.Fps = fps;
        n.Length = length;
        int width = Read<int>(vpar, ParWidth);
        int height = Read<int>(vpar, ParHeight);
        // The product is taken as long so that huge sizes cannot overflow. The limit is 16,777,216
        // pixels, so 4096x4096 just passes, and its 67,108,864 bytes of RGBA still fit an int.
        if (width <= 0 || height <= 0 || (long)width * height > 16L * 1024 * 1024)
        {
            Fail($"unsupported picture size {width}x{height}");
            return false;
        }
        // An odd number of quarter turns swaps the sides; OnPicture does the same for each
        // picture, so the two must agree.
        if (n.QuarterTurns % 2 == 1)
        {
            (width, height) = (height, width);
        }
        lock (gate)
        {
            if (sampleRate > 0)
            {
                // Eight seconds of stereo: at 48000 Hz that is 768,000 floats.
                audio = new float[sampleRate * OutChannels * 8];
            }
            // Published in the same lock as the ring, so a reader that sees info under gate also
            // finds the buffer that goes with it.
            info = new VideoStreamInfo(width, height, fps, frames, length, sampleRate, sampleRate > 0 ? OutChannels : 0, Marshal.PtrToStringUTF8(avcodec_get_name(vcodec)) ?? "");
            Monitor.PulseAll(gate);
        }
        settled.Set();
        return true;
    }

    private static IntPtr Stream(IntPtr fmt, int index) => ((IntPtr*)Read<IntPtr>(fmt, FormatStreams))[index];

    // The clockwise quarter turns that show the picture upright, as ffmpeg's own player turns it: a display matrix
    // (as phones record) of 90, 180 or 270 degrees. Other angles and mirroring are left as they are.
    private static int QuarterTurns(IntPtr stream)
    {
        nuint size = 0;
        IntPtr matrix = av_stream_get_side_data(stream, SideDataDisplayMatrix, &size);
        // The matrix is 3 by 3 ints, 36 bytes; anything shorter is treated as no turn.
        if (matrix == IntPtr.Zero || size < 9 * sizeof(int))
        {
            return 0;
        }
        return PictureTurn.QuarterTurns(av_display_rotation_get(matrix));
    }

    /// <summary>
    /// Reports the failure itself, but the caller still has to free the dictionary and the format
    /// context.
    /// </summary>
    private bool SetOption(IntPtr* dict, string key, string value)
    {
        int r = av_dict_set(dict, key, value, 0);
        if (r < 0)
        {
            Fail($"cannot set the option {key}: {Describe(r)}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Returns an open codec context that the caller owns, or zero with the problem named. Once a
    /// step fails the later ones are skipped, so a single place frees the context.
    /// </summary>
    private static IntPtr OpenCodec(IntPtr decoder, IntPtr par, out string? problem)
    {
        IntPtr ctx = avcodec_alloc_context3(decoder);
        if (ctx == IntPtr.Zero)
        {
            problem = "out of memory";
            return IntPtr.Zero;
        }
        IntPtr opts = IntPtr.Zero;
        int r = av_dict_set(&opts, "threads", "auto", 0);
        if (r >= 0)
        {
            r = avcodec_parameters_to_context(ctx, par);
        }
        if (r >= 0)
        {
            r = avcodec_open2(ctx, decoder, &opts);
        }
        av_dict_free(&opts);
        if (r < 0)
        {
            avcodec_free_context(&ctx);
            problem = Describe(r);
            return IntPtr.Zero;
        }
        problem = null;
        return ctx;
    }

    /// <summary>
    /// Returns the sample rate, which also becomes the output rate, or 0 when the clip is to be
    /// played silent.
    /// </summary>
    private static int OpenAudio(FfmpegDecoderState n, IntPtr stream)
    {
        IntPtr par = Read<IntPtr>(stream, StreamCodecpar);
        IntPtr decoder = avcodec_find_decoder(Read<int>(par, ParCodecId));
        int rate = Read<int>(par, ParSampleRate);
        if (decoder == IntPtr.Zero || rate <= 0 || rate > 384000)
        {
            return 0;
        }
        // A clip whose sound cannot be decoded still shows its pictures, silent.
        n.AudioCodec = OpenCodec(decoder, par, out _);
        return n.AudioCodec == IntPtr.Zero ? 0 : rate;
    }

    // The resampler is made from what the decoder really hands out (its format, layout and rate can differ from
    // what the container said), and made again whenever that changes.
    private static bool Resampler(FfmpegDecoderState n, IntPtr frame, int outRate)
    {
        int format = Read<int>(frame, FrameFormat);
        int rate = Read<int>(frame, FrameSampleRate);
        int channels = Read<int>(frame, FrameChLayout + ChannelLayoutNbChannels);
        if (n.Resampler != IntPtr.Zero && (format, rate, channels) == n.ResamplerInput)
        {
            return true;
        }
        // swr_free also clears the pointer, so if making the new resampler fails, none is left and
        // the next frame tries again.
        fixed (IntPtr* old = &n.Resampler)
        {
            swr_free(old);
        }
        n.ResamplerInput = (format, rate, channels);
        // No problem text is set here, so OnSound drops such a frame quietly; a failed setup
        // further down does set it.
        if (format < 0 || rate <= 0 || channels <= 0)
        {
            return false;
        }
        IntPtr outLayout = (IntPtr)NativeMemory.AllocZeroed(ChannelLayoutSize);
        try
        {
            av_channel_layout_default(outLayout, OutChannels);
            IntPtr swr = IntPtr.Zero;
            int r = swr_alloc_set_opts2(&swr, outLayout, SampleFlt, outRate, frame + FrameChLayout, format, rate, 0, IntPtr.Zero);
            if (r >= 0)
            {
                r = swr_init(swr);
            }
            if (r < 0)
            {
                swr_free(&swr);
                n.ResamplerProblem = Describe(r);
                return false;
            }
            n.Resampler = swr;
            return true;
        }
        finally
        {
            NativeMemory.Free((void*)outLayout);
        }
    }

    /// <summary>
    /// The main loop of the thread. It handles a seek before it reads on, and leaves on disposal or
    /// once error is set.
    /// </summary>
    private void Decode(FfmpegDecoderState n, GCHandle self)
    {
        n.Packet = av_packet_alloc();
        n.Frame = av_frame_alloc();
        if (n.Packet == IntPtr.Zero || n.Frame == IntPtr.Zero)
        {
            Fail("out of memory");
            return;
        }
        double discardBefore = -1;
        double lastVideoEnd = 0;
        bool eof = false;
        int generation;
        lock (gate)
        {
            generation = this.generation;
        }
        while (true)
        {
            bool seek;
            double target;
            lock (gate)
            {
                // Sleeps after the end of the clip, or while the picture queue is full and the
                // ring holds at least a second of sound or needs none. After the end, only a seek
                // or disposal leads on.
                while (!disposed && !seekPending && (eof || (frames.Count >= options.FramesAhead && !AudioHungry())))
                {
                    Monitor.Wait(gate);
                }
                if (disposed)
                {
                    return;
                }
                seek = seekPending;
                target = seekTarget;
                // Copied in the same lock as the target, so that the two belong to the same Seek
                // call.
                generation = this.generation;
            }
            if (seek)
            {
                bool sought = SeekNative(n, self, target, lastVideoEnd, ref eof);
                if (error is not null)
                {
                    return;
                }
                // Set even when the input was not sought, since reading on must also drop what
                // lies before the target.
                discardBefore = target;
                if (sought)
                {
                    lastVideoEnd = target;
                }
                lock (gate)
                {
                    // If Seek was called again meanwhile, seekPending stays up and the next round
                    // goes to the newer target.
                    if (this.generation == generation)
                    {
                        seekPending = false;
                        done = false;
                    }
                    Monitor.PulseAll(gate);
                }
                continue;
            }
            SetDeadline(options.ReadTimeout);
            int r = av_read_frame(n.Format, n.Packet);
            ClearDeadline();
            if (r < 0)
            {
                if (Volatile.Read(ref disposed))
                {
                    return;
                }
                if (deadlinePassed)
                {
                    Fail(Cause(r, "read"));
                    return;
                }
                // From an address, a read error other than a timeout is taken as the end at first;
                // the length check below then tells a broken connection from a finished clip.
                if (r == ErrorEof || (isAddress && r != ErrorTimedOut))
                {
                    Drain(n, n.VideoCodec, true, generation, discardBefore, ref lastVideoEnd);
                    if (n.AudioCodec != IntPtr.Zero && error is null)
                    {
                        Drain(n, n.AudioCodec, false, generation, discardBefore, ref lastVideoEnd);
                    }
                    if (error is not null)
                    {
                        return;
                    }
                    // Allows for durations that are not exact: half a second, or three pictures if
                    // that is longer. At 25 per second a 10 s clip may end at 9.6 but not at 9.4;
                    // at 2 per second the allowance is 1.5 s.
                    double tolerance = Math.Max(0.5, 3.0 / n.Fps);
                    if (n.Length > 0 && lastVideoEnd < n.Length - tolerance)
                    {
                        Fail($"the clip ends early, at {lastVideoEnd:0.0#} s of {n.Length:0.0#} s");
                        return;
                    }
                    lock (gate)
                    {
                        // If a seek came in during the drain, the clip is not done; the loop then
                        // sees seekPending and does not sleep, although eof is set.
                        if (this.generation == generation)
                        {
                            done = true;
                        }
                        Monitor.PulseAll(gate);
                    }
                    eof = true;
                    continue;
                }
                Fail(Cause(r, "read"));
                return;
            }
            // Tells SeekNative that the input has moved on, so a seek to the same target can no
            // longer be skipped.
            n.ReadSinceSeek = true;
            int stream = Read<int>(n.Packet, PacketStreamIndex);
            if (stream == n.Video)
            {
                Send(n, n.VideoCodec, true, generation, discardBefore, ref lastVideoEnd);
            }
            else if (stream == n.Audio && AudioEnabled)
            {
                Send(n, n.AudioCodec, false, generation, discardBefore, ref lastVideoEnd);
            }
            // The one packet is reused for each read, so its data is released here whether or not
            // it was decoded.
            av_packet_unref(n.Packet);
            if (error is not null)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Takes out all finished frames right after sending, which leaves the codec room for the next
    /// packet.
    /// </summary>
    private void Send(FfmpegDecoderState n, IntPtr codec, bool video, int generation, double discardBefore, ref double lastVideoEnd)
    {
        int r = avcodec_send_packet(codec, n.Packet);
        if (r >= 0)
        {
            Receive(n, codec, video, generation, discardBefore, ref lastVideoEnd);
        }
        else
        {
            Damaged(r, video);
        }
    }

    // A damaged packet is skipped (the decoder hides the gap); a run of them, or any other error, fails the clip.
    private void Damaged(int error, bool video)
    {
        if (error != ErrorInvalidData)
        {
            Fail(Cause(error, "decode"));
            return;
        }
        if (++damaged >= DamagedInARow)
        {
            Fail($"its {(video ? "pictures" : "sound")} cannot be decoded: {Describe(error)}");
        }
    }

    // Under the gate: the sound runs dry unless the decoder reads on past a full picture queue.
    private bool AudioHungry() =>
        audioEnabled && this.info is { HasAudio: true } info && audioCount < info.SampleRate * OutChannels && audio.Length > 0;

    // Whether the input was sought; false when reading on reaches the target as well: nothing read since the open
    // or the last seek to that same time, or an input that cannot seek (a server without byte ranges) and a target
    // ahead, whose earlier frames are then decoded and dropped. Going back on such an input opens it again from
    // its start, which such a server can give, and reads on from there.
    private bool SeekNative(FfmpegDecoderState n, GCHandle self, double target, double position, ref bool eof)
    {
        if (!n.ReadSinceSeek && Math.Abs(target - n.SoughtTo) < 1e-6)
        {
            return false;
        }
        if (!n.Seekable && !eof && target + 1e-6 >= position)
        {
            return false;
        }
        if (!n.Seekable)
        {
            // Everything native is opened afresh from the start of the clip; pictures and sound
            // before the target are then decoded and dropped through discardBefore.
            n.Close();
            if (!Open(n, self))
            {
                return false;
            }
            n.ReadSinceSeek = false;
            n.SoughtTo = 0;
            eof = false;
            return true;
        }
        // A stall from before must not be blamed on this seek.
        deadlinePassed = false;
        SetDeadline(options.ReadTimeout);
        // Adds the stream's start back and converts to its time base: 2 s with a start of 0.1 s
        // and a base of 1/90000 gives 189000. Rounding down and seeking backward land at or before
        // the target, so that decoding can begin at a key picture.
        long ts = (long)Math.Floor((target + n.Start) / n.TimeBase);
        int r = av_seek_frame(n.Format, n.Video, ts, SeekBackward);
        if (r < 0)
        {
            // Second try without naming a stream; the time is then in microseconds, so 2 s becomes
            // 2,000,000.
            r = av_seek_frame(n.Format, -1, (long)(target * 1e6), SeekBackward);
        }
        ClearDeadline();
        if (r < 0)
        {
            Fail(deadlinePassed ? Cause(r, "read") : $"cannot seek it to {target:0.0#} s: {Describe(r)}");
            return false;
        }
        // The codecs still hold data from the old position, which would otherwise come out after
        // the seek.
        avcodec_flush_buffers(n.VideoCodec);
        if (n.AudioCodec != IntPtr.Zero)
        {
            avcodec_flush_buffers(n.AudioCodec);
        }
        n.ReadSinceSeek = false;
        n.SoughtTo = target;
        eof = false;
        return true;
    }

    /// <summary>
    /// An empty packet makes the codec hand out the frames it held back. The flush afterwards lets
    /// it accept packets again, as a later seek needs.
    /// </summary>
    private void Drain(FfmpegDecoderState n, IntPtr codec, bool video, int generation, double discardBefore, ref double lastVideoEnd)
    {
        int r = avcodec_send_packet(codec, IntPtr.Zero);
        if (r < 0 && r != ErrorEof)
        {
            Fail(Cause(r, "decode"));
            return;
        }
        Receive(n, codec, video, generation, discardBefore, ref lastVideoEnd);
        avcodec_flush_buffers(codec);
    }

    /// <summary>
    /// Takes frames until the codec wants more input (ErrorAgain) or is fully drained (ErrorEof);
    /// neither counts as damage.
    /// </summary>
    private void Receive(FfmpegDecoderState n, IntPtr codec, bool video, int generation, double discardBefore, ref double lastVideoEnd)
    {
        int r;
        while ((r = avcodec_receive_frame(codec, n.Frame)) >= 0)
        {
            damaged = 0;
            if (video)
            {
                double end = OnPicture(n, generation, discardBefore);
                lastVideoEnd = Math.Max(lastVideoEnd, end);
            }
            else
            {
                OnSound(n, generation, discardBefore);
            }
            av_frame_unref(n.Frame);
            if (error is not null)
            {
                return;
            }
        }
        if (r != ErrorAgain && r != ErrorEof)
        {
            Damaged(r, video);
        }
    }

    /// <summary>
    /// Converts the current frame to RGBA and queues it. It returns the time the picture ends even
    /// if the picture is dropped, because the check for an early end depends on how far decoding
    /// got.
    /// </summary>
    private double OnPicture(FfmpegDecoderState n, int generation, double discardBefore)
    {
        IntPtr f = n.Frame;
        long ts = Read<long>(f, FrameBestEffortTimestamp);
        if (ts == NoPts)
        {
            ts = Read<long>(f, FramePts);
        }
        // A picture without any timestamp is placed one picture length after the last one.
        double time = ts == NoPts ? n.LastPicture + (1.0 / n.Fps) : (ts * n.TimeBase) - n.Start;
        n.LastPicture = time;
        double end = time + (1.0 / n.Fps);
        // Only pictures that are over by the target are dropped. At 25 per second and a target of
        // 1.00, one at 0.96 ends at 1.00 and goes, while one at 0.98 is still showing and stays.
        if (end <= discardBefore + 1e-6)
        {
            return end;
        }
        int w = Read<int>(f, FrameWidth);
        int h = Read<int>(f, FrameHeight);
        if (w <= 0 || h <= 0 || (long)w * h > 16L * 1024 * 1024)
        {
            return end;
        }
        byte[] pixels;
        lock (gate)
        {
            pixels = pool.Count > 0 && pool.Peek().Length == w * h * 4 ? pool.Pop() : new byte[w * h * 4];
        }
        int format = Read<int>(f, FrameFormat);
        // Returns the same scaler while size and format stay the same, and otherwise frees it and
        // makes another, so the result must replace the old pointer.
        n.Scaler = sws_getCachedContext(n.Scaler, w, h, format, w, h, PixRgba, SwsBilinear, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        if (n.Scaler == IntPtr.Zero)
        {
            Fail($"cannot convert its pictures (pixel format {format}) to RGBA");
            return end;
        }
        byte[] scaled = pixels;
        // A turn cannot be done in place, so the scaler writes to a scratch array kept between
        // pictures, and the turned copy goes into pixels.
        if (n.QuarterTurns != 0)
        {
            if (n.Unturned.Length != pixels.Length)
            {
                n.Unturned = new byte[pixels.Length];
            }
            scaled = n.Unturned;
        }
        int rows;
        fixed (byte* dst = scaled)
        {
            byte** planes = stackalloc byte*[4];
            int* strides = stackalloc int[4];
            planes[0] = dst;
            strides[0] = w * 4;
            for (int i = 1; i < 4; i++)
            {
                planes[i] = null;
                strides[i] = 0;
            }
            // The frame pointer itself serves as the list of source planes, because that array is
            // the first field of an AVFrame. RGBA is packed, so only the first target plane is
            // used.
            rows = sws_scale(n.Scaler, f, f + FrameLinesize, 0, h, planes, strides);
        }
        if (rows <= 0)
        {
            Fail($"cannot convert its pictures to RGBA: {(rows < 0 ? Describe(rows) : "no rows came out")}");
            return end;
        }
        if (n.QuarterTurns != 0)
        {
            PictureTurn.Clockwise(scaled, w, h, pixels, n.QuarterTurns);
            if (n.QuarterTurns % 2 == 1)
            {
                (w, h) = (h, w);
            }
        }
        // Times before 0 are raised to 0. The index follows from the time and is not counted, so
        // it stays right after a seek: 2 s at 25 is 50.
        var frame = new VideoFrame(w, h, pixels) { Time = Math.Max(0, time), Index = (long)Math.Round(Math.Max(0, time) * n.Fps) };
        lock (gate)
        {
            // A seek that came during the conversion makes this picture stale; only its array is
            // kept.
            if (this.generation == generation && !seekPending)
            {
                frames.Enqueue(frame);
                Monitor.PulseAll(gate);
            }
            else
            {
                pool.Push(pixels);
            }
        }
        return end;
    }

    /// <summary>
    /// Converts the current frame to stereo at the published rate, cuts off what lies before the
    /// seek target and appends the rest to the ring.
    /// </summary>
    private void OnSound(FfmpegDecoderState n, int generation, double discardBefore)
    {
        IntPtr f = n.Frame;
        int samples = Read<int>(f, FrameNbSamples);
        int rate = info!.SampleRate;
        if (samples <= 0)
        {
            return;
        }
        if (!Resampler(n, f, rate))
        {
            if (n.ResamplerProblem is { } problem)
            {
                Fail($"cannot convert its sound: {problem}");
            }
            return;
        }
        long ts = Read<long>(f, FrameBestEffortTimestamp);
        double time = ts == NoPts ? double.NaN : (ts * n.AudioTimeBase) - n.Start;
        int inRate = Math.Max(1, n.ResamplerInput.Rate);
        // Room for the converted samples plus 256 to spare for what the resampler held back: 1024
        // samples from 44100 to 48000 Hz give 1114 + 256 = 1370 pairs.
        int capacity = (int)((long)samples * rate / inRate) + 256;
        if (n.Sound.Length < capacity * OutChannels)
        {
            n.Sound = new float[capacity * OutChannels];
        }
        int got;
        fixed (float* dst = n.Sound)
        {
            byte* plane = (byte*)dst;
            got = swr_convert(n.Resampler, &plane, capacity, Read<IntPtr>(f, FrameExtendedData), samples);
        }
        if (got < 0)
        {
            Fail($"cannot convert its sound: {Describe(got)}");
            return;
        }
        if (got == 0)
        {
            return;
        }
        int skip = 0;
        if (!double.IsNaN(time) && time < discardBefore)
        {
            // Unlike pictures, sound is cut within a block. At 48000 Hz, a block at 1.984375 s
            // with a target of 2 s loses its first 750 pairs; a block that lies wholly before the
            // target is dropped below.
            skip = (int)Math.Min(got, Math.Ceiling((discardBefore - time) * rate));
            time += skip / (double)rate;
        }
        lock (gate)
        {
            if (this.generation != generation || seekPending || skip >= got)
            {
                return;
            }
            // Only an empty ring takes its position from the timestamp; otherwise the position
            // belongs to older sound that is still waiting.
            if (audioCount == 0 && !double.IsNaN(time))
            {
                audioPosition = time;
            }
            int count = (got - skip) * OutChannels;
            ReadOnlySpan<float> src = n.Sound.AsSpan(skip * OutChannels, count);
            // Drops a block that could never fit, which also keeps a ring of length 0 away from
            // the remainders below.
            if (count > audio.Length)
            {
                return;
            }
            // With 767,000 of 768,000 floats held and 2048 coming in, the oldest 1048 floats, or
            // 524 pairs, are given up and the position moves on by as much.
            int overflow = audioCount + count - audio.Length;
            if (overflow > 0)
            {
                // Nobody is listening fast enough: the oldest sound goes.
                audioHead = (audioHead + overflow) % audio.Length;
                audioCount -= overflow;
                audioPosition += overflow / OutChannels / (double)rate;
            }
            // The first free place. As in ReadAudio, a block that passes the end of the ring is
            // copied in two parts.
            int tail = (audioHead + audioCount) % audio.Length;
            int first = Math.Min(count, audio.Length - tail);
            src[..first].CopyTo(audio.AsSpan(tail));
            src[first..].CopyTo(audio);
            audioCount += count;
        }
    }
}
