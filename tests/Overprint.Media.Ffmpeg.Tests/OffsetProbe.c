/* Prints the structure offsets, sizes and values the hand-written bindings use, as the installed headers have
   them: one "Name value" line each, named like the constants of FfmpegNative. */
#include <stdio.h>
#include <stddef.h>
#include <errno.h>
#include <libavformat/avformat.h>
#include <libavcodec/avcodec.h>
#include <libavutil/avutil.h>
#include <libavutil/channel_layout.h>
#include <libswscale/swscale.h>
#include <libswresample/swresample.h>

#define O(name, type, field) printf("%s %lld\n", #name, (long long)offsetof(type, field))
#define V(name, value) printf("%s %lld\n", #name, (long long)(value))

int main(void)
{
    O(FormatPb, AVFormatContext, pb);
    O(FormatNbStreams, AVFormatContext, nb_streams);
    O(FormatStreams, AVFormatContext, streams);
    O(FormatStartTime, AVFormatContext, start_time);
    O(FormatDuration, AVFormatContext, duration);
    O(FormatInterruptCallback, AVFormatContext, interrupt_callback);
    O(StreamTimeBase, AVStream, time_base);
    O(StreamStartTime, AVStream, start_time);
    O(StreamDuration, AVStream, duration);
    O(StreamNbFrames, AVStream, nb_frames);
    O(StreamDiscard, AVStream, discard);
    O(StreamAvgFrameRate, AVStream, avg_frame_rate);
    O(StreamRFrameRate, AVStream, r_frame_rate);
    O(StreamCodecpar, AVStream, codecpar);
    O(ParCodecType, AVCodecParameters, codec_type);
    O(ParCodecId, AVCodecParameters, codec_id);
    O(ParFormat, AVCodecParameters, format);
    O(ParWidth, AVCodecParameters, width);
    O(ParHeight, AVCodecParameters, height);
    O(ParSampleRate, AVCodecParameters, sample_rate);
    O(ParChLayout, AVCodecParameters, ch_layout);
    O(FrameLinesize, AVFrame, linesize);
    O(FrameExtendedData, AVFrame, extended_data);
    O(FrameWidth, AVFrame, width);
    O(FrameHeight, AVFrame, height);
    O(FrameNbSamples, AVFrame, nb_samples);
    O(FrameFormat, AVFrame, format);
    O(FramePts, AVFrame, pts);
    O(FrameSampleRate, AVFrame, sample_rate);
    O(FrameBestEffortTimestamp, AVFrame, best_effort_timestamp);
    O(FrameChLayout, AVFrame, ch_layout);
    O(PacketStreamIndex, AVPacket, stream_index);
    O(AvioBuffer, AVIOContext, buffer);
    O(AvioSeekable, AVIOContext, seekable);
    V(ChannelLayoutSize, sizeof(AVChannelLayout));
    O(ChannelLayoutNbChannels, AVChannelLayout, nb_channels);

    V(MediaVideo, AVMEDIA_TYPE_VIDEO);
    V(MediaAudio, AVMEDIA_TYPE_AUDIO);
    V(PixRgba, AV_PIX_FMT_RGBA);
    V(SampleFlt, AV_SAMPLE_FMT_FLT);
    V(SwsBilinear, SWS_BILINEAR);
    V(SeekBackward, AVSEEK_FLAG_BACKWARD);
    V(SeekSize, AVSEEK_SIZE);
    V(SeekForce, AVSEEK_FORCE);
    V(DiscardAll, AVDISCARD_ALL);
    V(LogQuiet, AV_LOG_QUIET);
    V(NoPts, AV_NOPTS_VALUE);
    V(SideDataDisplayMatrix, AV_PKT_DATA_DISPLAYMATRIX);
    V(ErrorEof, AVERROR_EOF);
    V(ErrorAgain, AVERROR(EAGAIN));
    V(ErrorExit, AVERROR_EXIT);
    V(ErrorTimedOut, AVERROR(ETIMEDOUT));
    V(ErrorInvalidData, AVERROR_INVALIDDATA);

    V(FormatMajor, LIBAVFORMAT_VERSION_MAJOR);
    V(CodecMajor, LIBAVCODEC_VERSION_MAJOR);
    V(UtilMajor, LIBAVUTIL_VERSION_MAJOR);
    V(ScaleMajor, LIBSWSCALE_VERSION_MAJOR);
    V(ResampleMajor, LIBSWRESAMPLE_VERSION_MAJOR);
    return 0;
}
