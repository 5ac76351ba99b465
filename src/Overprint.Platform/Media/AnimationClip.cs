using Overprint.Platform.Data;

namespace Overprint.Platform.Media;

/// <summary>A named clip: channels of transform keyframes and a length (the last key when not given).</summary>
public sealed class AnimationClip : Asset
{
    private float length = -1f;

    /// <summary>The channels.</summary>
    public AnimationChannel[] Channels { get; set; } = [];

    /// <summary>Length in seconds.</summary>
    public float Length
    {
        get => length >= 0f ? length : LastKey();
        set => length = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    // Read every frame while the clip plays, so a loop rather than a query.
    private float LastKey()
    {
        float last = float.NegativeInfinity;
        foreach (AnimationChannel c in Channels)
        {
            if (c is not null)
            {
                last = Math.Max(last, c.times.Length > 0 ? c.times[^1] : 0f);
            }
        }
        return float.IsNegativeInfinity(last) ? 0f : last;
    }

    /// <summary>What the clip does at its end.</summary>
    public AnimationWrapMode WrapMode { get; set; } = AnimationWrapMode.Once;
}
