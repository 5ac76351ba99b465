using System.Numerics;

namespace Overprint.Platform.Physics;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (normalised on creation).</summary>
public readonly record struct Ray
{
    /// <summary>Creates a ray; a zero direction becomes +Z.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 1e-20f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    /// <summary>Start point.</summary>
    public Vector3 Origin { get; }

    /// <summary>Unit direction.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point at <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}
