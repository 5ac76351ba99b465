namespace Overprint.Platform.Media;

/// <summary>What an opened clip holds.</summary>
/// <param name="Width">Picture width in pixels.</param>
/// <param name="Height">Picture height in pixels.</param>
/// <param name="FrameRate">Frames a second.</param>
/// <param name="FrameCount">Number of frames (from the container, else the length times the rate).</param>
/// <param name="Length">Length in seconds.</param>
/// <param name="SampleRate">Sound samples a second, or 0 without sound.</param>
/// <param name="Channels">Sound channels, or 0 without sound.</param>
/// <param name="Codec">The picture codec's name, for diagnostics.</param>
public sealed record VideoStreamInfo(int Width, int Height, double FrameRate, long FrameCount, double Length, int SampleRate, int Channels, string Codec)
{
    /// <summary>Whether the clip has sound.</summary>
    public bool HasAudio => SampleRate > 0 && Channels > 0;
}
