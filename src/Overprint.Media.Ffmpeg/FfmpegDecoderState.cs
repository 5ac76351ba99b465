using static Overprint.Media.Ffmpeg.FfmpegNative;

namespace Overprint.Media.Ffmpeg;

/// <summary>The native objects of one clip's decoder thread, and what it knows of the opened input.</summary>
internal sealed unsafe class FfmpegDecoderState
{
    public IntPtr Format;
    public IntPtr VideoCodec;
    public IntPtr AudioCodec;
    public IntPtr Resampler;
    public (int Format, int Rate, int Channels) ResamplerInput;
    public string? ResamplerProblem;
    public FfmpegMemoryInput? Input;
    public bool Seekable;
    public bool ReadSinceSeek;
    public double SoughtTo;
    public int QuarterTurns;
    public byte[] Unturned = [];
    public IntPtr Scaler;
    public IntPtr Packet;
    public IntPtr Frame;
    public int Video = -1;
    public int Audio = -1;
    public double TimeBase;
    public double AudioTimeBase;
    public double Start;
    public double Fps = 25;
    public double Length;
    public double LastPicture;
    public float[] Sound = [];

    /// <summary>Frees what reading one opening of the input needs, keeping the packet, frame and scaler.</summary>
    public void Close()
    {
        fixed (IntPtr* p = &VideoCodec)
        {
            avcodec_free_context(p);
        }
        fixed (IntPtr* p = &AudioCodec)
        {
            avcodec_free_context(p);
        }
        fixed (IntPtr* p = &Resampler)
        {
            swr_free(p);
        }
        ResamplerInput = default;
        fixed (IntPtr* p = &Format)
        {
            avformat_close_input(p);
        }
        // A custom I/O context is the caller's to free, after the format context that read from it.
        Input?.Free();
        Input = null;
        Video = -1;
        Audio = -1;
    }

    public void Free()
    {
        fixed (IntPtr* p = &Packet)
        {
            av_packet_free(p);
        }
        fixed (IntPtr* p = &Frame)
        {
            av_frame_free(p);
        }
        if (Scaler != IntPtr.Zero)
        {
            sws_freeContext(Scaler);
            Scaler = IntPtr.Zero;
        }
        Close();
    }
}
