namespace Overprint.Platform.Media;

/// <summary>
/// A clip being decoded, usually on a thread of its own. Every member may be called from the main thread at any
/// time and never blocks, except the two waits. Frames come out in time order from the start or the last seek.
/// </summary>
public interface IVideoFrameSource : IDisposable
{
    /// <summary>The file or address this source reads.</summary>
    string Location { get; }

    /// <summary>What the clip holds, once it is open; null while opening or after a failed open.</summary>
    VideoStreamInfo? Info { get; }

    /// <summary>Why decoding failed or stopped early (for example "the address answered 404"), or null. Frames decoded before stay valid.</summary>
    string? Error { get; }

    /// <summary>Whether the decoder reached the end of the clip (or failed) and every decoded frame was taken.</summary>
    bool Ended { get; }

    /// <summary>Whether sound is decoded for <see cref="ReadAudio"/>; while off, sound is skipped.</summary>
    bool AudioEnabled { get; set; }

    /// <summary>The newest decoded frame whose time is at or before <paramref name="time"/>, dropping older ones; null when none is due.</summary>
    VideoFrame? TakeFrame(double time);

    /// <summary>Gives back a frame from <see cref="TakeFrame"/> that is no longer shown.</summary>
    void Release(VideoFrame frame);

    /// <summary>Restarts decoding at <paramref name="time"/>: the first frame after it is the one shown at that time.</summary>
    void Seek(double time);

    /// <summary>Copies decoded sound (interleaved floats, <see cref="VideoStreamInfo.Channels"/> per sample) into <paramref name="buffer"/>; returns the floats written.</summary>
    int ReadAudio(Span<float> buffer);

    /// <summary>The clip time of the next sound sample <see cref="ReadAudio"/> would give.</summary>
    double AudioPosition { get; }

    /// <summary>Blocks until the clip is open or failed, at most <paramref name="timeout"/>; true when it is settled.</summary>
    bool WaitUntilOpen(TimeSpan timeout);

    /// <summary>Blocks until a frame at or after <paramref name="time"/> is decoded, or decoding ended or failed, at most <paramref name="timeout"/>.</summary>
    bool WaitForFrame(double time, TimeSpan timeout);
}
