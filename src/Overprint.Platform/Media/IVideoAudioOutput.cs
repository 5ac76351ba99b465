namespace Overprint.Platform.Media;

/// <summary>The device that plays videos' sound (the desktop's); registered in <c>world.Services</c>. Without one, videos are silent and follow the wall clock.</summary>
public interface IVideoAudioOutput
{
    /// <summary>A channel that plays <paramref name="source"/>'s sound, or null when there is no device.</summary>
    IVideoAudioChannel? Open(IVideoFrameSource source, int sampleRate, int channels);
}
