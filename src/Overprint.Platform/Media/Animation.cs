using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Platform.Media;

/// <summary>
/// Plays named clips on its object's transforms, advancing with scaled frame time in its per-frame step.
/// <see cref="Play(string)"/> stops the other clips and starts the named one (continuing it when it already plays).
/// A clip that plays once stops and rewinds at its end, after applying its last pose.
/// </summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);

    /// <summary>The clips, addressed by name.</summary>
    public AnimationClip[] clips = [];

    /// <summary>The clip played automatically when the object becomes active, or null.</summary>
    public AnimationClip? clip;

    /// <summary>Whether <see cref="clip"/> starts when the object becomes active.</summary>
    public bool playAutomatically;

    /// <summary>
    /// When set, how every clip of this component ends, in place of the clip's own mode: clips taken from a
    /// model carry no looping of their own, and one clip may loop here and play once elsewhere.
    /// </summary>
    public AnimationWrapMode? wrapMode;

    /// <summary>Whether any clip plays.</summary>
    public bool IsPlaying => states.Values.Any(s => s.IsPlaying);

    /// <summary>Whether the clip <paramref name="name"/> plays.</summary>
    public bool IsPlayingClip(string name) => State(name) is { IsPlaying: true };

    /// <summary>The state of clip <paramref name="name"/>, or null when there is no such clip.</summary>
    public AnimationState? State(string name)
    {
        if (states.TryGetValue(name ?? "", out AnimationState? s))
        {
            return s;
        }
        AnimationClip? c = clips.FirstOrDefault(x => x?.Name == name) ?? (clip?.Name == name ? clip : null);
        if (c is null)
        {
            return null;
        }
        s = new AnimationState(c);
        states[c.Name] = s;
        return s;
    }

    /// <summary>Length in seconds of clip <paramref name="name"/> (0 when missing).</summary>
    public float GetClipLength(string name) => State(name)?.Length ?? 0f;

    /// <summary>Current time in seconds of clip <paramref name="name"/> (0 when missing).</summary>
    public float GetClipTime(string name) => State(name)?.Time ?? 0f;

    /// <summary>Plays clip <paramref name="name"/>, stopping the others; false (and a log line) when there is no such clip.</summary>
    public bool Play(string name)
    {
        AnimationState? s = State(name);
        if (s is null)
        {
            World.Log.Warning($"Animation on '{SceneObject.Name}' has no clip named '{name}'.");
            return false;
        }
        foreach (AnimationState other in states.Values)
        {
            if (!ReferenceEquals(other, s) && other.IsPlaying)
            {
                other.IsPlaying = false;
                other.Time = 0f;
            }
        }
        s.IsPlaying = true;
        Apply(s, s.Time);
        return true;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip is not null && Play(clip.Name);

    /// <summary>Stops every clip and rewinds them.</summary>
    public void Stop()
    {
        foreach (AnimationState s in states.Values)
        {
            s.IsPlaying = false;
            s.Time = 0f;
        }
    }

    /// <summary>Stops and rewinds clip <paramref name="name"/>.</summary>
    public void Stop(string name)
    {
        if (State(name) is { } s)
        {
            s.IsPlaying = false;
            s.Time = 0f;
        }
    }

    /// <summary>Rewinds clip <paramref name="name"/> to its start (it keeps playing if it was).</summary>
    public void Rewind(string name)
    {
        if (State(name) is { } s)
        {
            s.Time = 0f;
            Apply(s, 0f);
        }
    }

    /// <summary>Rewinds every clip.</summary>
    public void Rewind()
    {
        foreach (AnimationState s in states.Values)
        {
            s.Time = 0f;
        }
    }

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        if (playAutomatically && clip is not null)
        {
            Play(clip.Name);
        }
    }

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        float dt = World.Time.DeltaTime;
        foreach (AnimationState s in states.Values)
        {
            if (!s.IsPlaying)
            {
                continue;
            }
            s.Time += dt * s.Speed;
            float length = s.Length;
            switch (wrapMode ?? s.Clip.WrapMode)
            {
                case AnimationWrapMode.Loop:
                    Apply(s, length > 0f ? s.Time % length : 0f);
                    break;
                case AnimationWrapMode.ClampForever:
                    Apply(s, Math.Min(s.Time, length));
                    break;
                default:
                    if (s.Time >= length)
                    {
                        Apply(s, length);
                        s.IsPlaying = false;
                        s.Time = 0f;
                    }
                    else
                    {
                        Apply(s, s.Time);
                    }
                    break;
            }
        }
    }

    private void Apply(AnimationState s, float time)
    {
        foreach (AnimationChannel ch in s.Clip.Channels)
        {
            if (ch is null)
            {
                continue;
            }
            Transform? t = ch.targetPath.Length == 0 ? Transform : Transform.Find(ch.targetPath);
            if (t is null)
            {
                continue;
            }
            Vector4 v = ch.Sample(time);
            switch (ch.property)
            {
                case AnimationProperty.Position:
                    t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimationProperty.Rotation:
                    t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                    break;
                case AnimationProperty.Scale:
                    t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimationProperty.SpriteFrame when t.SceneObject.GetComponent<Rendering.Renderer>()?.Material is { } material:
                    material.SpriteFrame = (int)MathF.Floor(v.X);
                    break;
                case AnimationProperty.BlendShapeWeight when t.SceneObject.GetComponent<Rendering.SkinnedMeshRenderer>() is { } morphed:
                    morphed.SetBlendShapeWeight(ch.index, v.X);
                    break;
            }
        }
    }
}
