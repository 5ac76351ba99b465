namespace Overprint.Platform.Media;

/// <summary>Whether a <see cref="VideoPlayer"/>'s sound is played.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>No sound; the picture follows the wall clock.</summary>
    None = 0,

    /// <summary>Straight to the sound device, when there is one; the picture follows the sound.</summary>
    Direct = 1,
}
