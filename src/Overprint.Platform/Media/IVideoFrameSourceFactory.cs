namespace Overprint.Platform.Media;

/// <summary>Opens clips for <see cref="VideoPlayer"/>s; registered in <c>world.Services</c> by the host; without one, players fail with "no video decoder is registered".</summary>
public interface IVideoFrameSourceFactory
{
    /// <summary>Starts opening <paramref name="location"/> (a local file or an http/https address); never throws for bad input, the source reports it.</summary>
    IVideoFrameSource Open(string location, VideoDecodeOptions options);
}
