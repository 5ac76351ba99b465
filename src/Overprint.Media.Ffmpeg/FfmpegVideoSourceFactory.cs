using Overprint.Platform.Media;

namespace Overprint.Media.Ffmpeg;

/// <summary>
/// Decodes clips with Debian's FFmpeg 5.1 libraries (MP4 with H.264 and AAC, WebM with VP8/VP9 and Vorbis/Opus, and
/// whatever else they hold), each on a thread of its own. The libraries load with the first clip; without them
/// every clip fails with a line that says what to install.
/// </summary>
public sealed class FfmpegVideoSourceFactory : IVideoFrameSourceFactory
{
    /// <summary>The one instance; it holds no state.</summary>
    public static FfmpegVideoSourceFactory Shared { get; } = new();

    /// <summary>Null when FFmpeg can be used here, else why not.</summary>
    public static string? Unavailable => FfmpegNative.Check();

    /// <inheritdoc />
    public IVideoFrameSource Open(string location, VideoDecodeOptions options)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(options);
        return new FfmpegVideoSource(location, options);
    }
}
