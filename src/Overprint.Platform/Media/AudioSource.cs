using Overprint.Platform.Scene;

namespace Overprint.Platform.Media;

/// <summary>
/// Plays a clip. <see cref="Play"/> on a paused source resumes it; on a stopped one it starts from the beginning.
/// Time follows real (unscaled) frame time; a clip that is not looped stops at its end. Deactivation stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private bool paused;

    /// <summary>The clip played.</summary>
    public AudioClip? clip;

    /// <summary>Whether the clip starts over at its end.</summary>
    public bool loop;

    /// <summary>Volume from 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Whether the source plays when its object becomes active.</summary>
    public bool playOnAwake;

    /// <summary>Whether it is playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether it is paused (not playing, position kept).</summary>
    public bool IsPaused => paused;

    /// <summary>Playback position in seconds.</summary>
    public float Time { get; set; }

    private IAudioOutput? Output => World.Services.Get<IAudioOutput>();

    /// <summary>Plays: resumes when paused, else starts from the beginning.</summary>
    public void Play()
    {
        if (clip is null)
        {
            return;
        }
        if (!paused)
        {
            Time = 0f;
        }
        paused = false;
        IsPlaying = true;
        Output?.Play(this);
    }

    /// <summary>Pauses a playing source, keeping its position.</summary>
    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        paused = true;
        Output?.Pause(this);
    }

    /// <summary>Resumes a paused source.</summary>
    public void UnPause()
    {
        if (paused)
        {
            Play();
        }
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        bool wasOn = IsPlaying || paused;
        IsPlaying = false;
        paused = false;
        Time = 0f;
        if (wasOn)
        {
            Output?.Stop(this);
        }
    }

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated() => Stop();

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        if (!IsPlaying || clip is null)
        {
            return;
        }
        Time += World.Time.UnscaledDeltaTime;
        if (Time < clip.Length)
        {
            return;
        }
        if (loop && clip.Length > 0f)
        {
            Time %= clip.Length;
        }
        else
        {
            Stop();
        }
    }
}
