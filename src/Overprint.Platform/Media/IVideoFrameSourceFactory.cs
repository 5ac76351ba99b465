namespace Overprint.Platform.Media;

/// <summary>Opens clips for <see cref="VideoPlayer"/>s; registered in <c>world.Services</c> (the FFmpeg decoder when none is).</summary>
public interface IVideoFrameSourceFactory
{
    /// <summary>Starts opening <paramref name="location"/> (a local file or an http/https address); never throws for bad input, the source reports it.</summary>
    IVideoFrameSource Open(string location, VideoDecodeOptions options);
}
