namespace Overprint.Platform.Media;

/// <summary>The sound backend (the desktop's); registered in <c>world.Services</c>. Headless worlds keep only the play state.</summary>
public interface IAudioOutput
{
    /// <summary>Starts or resumes <paramref name="source"/>'s clip at <see cref="AudioSource.Time"/>.</summary>
    void Play(AudioSource source);

    /// <summary>Pauses <paramref name="source"/>.</summary>
    void Pause(AudioSource source);

    /// <summary>Stops <paramref name="source"/>.</summary>
    void Stop(AudioSource source);
}
