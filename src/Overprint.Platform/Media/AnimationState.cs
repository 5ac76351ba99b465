namespace Overprint.Platform.Media;

/// <summary>Playback state of one clip on an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    /// <summary>The clip.</summary>
    public AnimationClip Clip { get; }

    /// <summary>The clip's name.</summary>
    public string Name => Clip.Name;

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Time since the clip started, in seconds; for a looping clip it keeps counting across loops.</summary>
    public float Time { get; set; }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether it plays.</summary>
    public bool IsPlaying { get; internal set; }
}
