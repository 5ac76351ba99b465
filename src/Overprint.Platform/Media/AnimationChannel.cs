using System.Numerics;

namespace Overprint.Platform.Media;

/// <summary>
/// Keyframes for one property of one transform, addressed by a '/'-path of child names below the animated object
/// ("" is the object itself). Values are (x, y, z, 0) for position and scale and (x, y, z, w) for rotation.
/// </summary>
[Serializable]
public sealed class AnimationChannel
{
    /// <summary>Path of the animated transform below the animation's object.</summary>
    public string targetPath = "";

    /// <summary>The property driven.</summary>
    public AnimationProperty property;

    /// <summary>Which one of the property's kind: the blend shape of <see cref="AnimationProperty.BlendShapeWeight"/>.</summary>
    public int index;

    /// <summary>Key times in seconds, ascending.</summary>
    public float[] times = [];

    /// <summary>Key values, one per time.</summary>
    public Vector4[] values = [];

    /// <summary>Whether values jump at keys instead of blending.</summary>
    public bool step;

    /// <summary>The value at <paramref name="time"/> (clamped to the keys).</summary>
    public Vector4 Sample(float time)
    {
        int n = Math.Min(times.Length, values.Length);
        if (n == 0)
        {
            return property == AnimationProperty.Rotation ? new Vector4(0, 0, 0, 1) : Vector4.Zero;
        }
        if (time <= times[0] || n == 1)
        {
            return values[0];
        }
        if (time >= times[n - 1])
        {
            return values[n - 1];
        }
        int hi = Array.BinarySearch(times, 0, n, time);
        if (hi >= 0)
        {
            return values[hi];
        }
        hi = ~hi;
        int lo = hi - 1;
        if (step)
        {
            return values[lo];
        }
        float t = (time - times[lo]) / (times[hi] - times[lo]);
        if (property == AnimationProperty.Rotation)
        {
            Quaternion a = new(values[lo].X, values[lo].Y, values[lo].Z, values[lo].W);
            Quaternion b = new(values[hi].X, values[hi].Y, values[hi].Z, values[hi].W);
            Quaternion q = Quaternion.Slerp(a, b, t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(values[lo], values[hi], t);
    }
}
