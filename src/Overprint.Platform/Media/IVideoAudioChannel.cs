namespace Overprint.Platform.Media;

/// <summary>One video's sound on the device; it pulls sound from the player's source by itself.</summary>
public interface IVideoAudioChannel : IDisposable
{
    /// <summary>The clip time now heard, or null while nothing has been heard yet since the last play or flush.</summary>
    double? Clock { get; }

    /// <summary>Volume from 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>Starts or resumes the sound.</summary>
    void Play();

    /// <summary>Holds the sound where it is.</summary>
    void Pause();

    /// <summary>Drops sound already queued (after a seek or a clip change).</summary>
    void Flush();
}
