using System.Numerics;

namespace Overprint.Platform.Rendering;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>Creates a box centred at <paramref name="center"/> with <paramref name="size"/> (absolute values taken).</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = Vector3.Abs(size);
    }

    /// <summary>The centre.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The full size on each axis.</summary>
    public Vector3 Size { get; set; }

    /// <summary>Half the size.</summary>
    public readonly Vector3 Extents => Size / 2f;

    /// <summary>The minimum corner.</summary>
    public readonly Vector3 Min => Center - Extents;

    /// <summary>The maximum corner.</summary>
    public readonly Vector3 Max => Center + Extents;

    /// <summary>A box from its corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, max - min);

    /// <summary>Whether <paramref name="point"/> is inside (faces included).</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 min = Min;
        Vector3 max = Max;
        return point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;
    }

    /// <summary>Grows the box to include <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point)
    {
        Vector3 min = Vector3.Min(Min, point);
        Vector3 max = Vector3.Max(Max, point);
        this = FromMinMax(min, max);
    }

    /// <summary>Grows the box to include <paramref name="other"/>.</summary>
    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    /// <summary>Whether the two boxes overlap (touching counts).</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 a0 = Min, a1 = Max, b0 = other.Min, b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>
    /// Distance along the ray to the first point of the box (0 when the origin is inside), or null when the ray
    /// misses. <paramref name="direction"/> need not be normalised; the distance is in its units.
    /// </summary>
    public readonly float? IntersectRay(Vector3 origin, Vector3 direction)
    {
        Vector3 min = Min;
        Vector3 max = Max;
        float tMin = 0f;
        float tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis];
            float d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return null;
                }
                continue;
            }
            float t1 = (min[axis] - o) / d;
            float t2 = (max[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }
        return tMin;
    }

    /// <summary>The world box around this local box after <paramref name="matrix"/> (all eight corners).</summary>
    public readonly Bounds Transformed(Matrix4x4 matrix)
    {
        Vector3 min = Min;
        Vector3 max = Max;
        var result = new Bounds(Vector3.Transform(min, matrix), Vector3.Zero);
        for (int i = 1; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            result.Encapsulate(Vector3.Transform(corner, matrix));
        }
        return result;
    }

    /// <inheritdoc />
    public readonly bool Equals(Bounds other) => Center == other.Center && Size == other.Size;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);

    /// <summary>Equality of centre and size.</summary>
    public static bool operator ==(Bounds left, Bounds right) => left.Equals(right);

    /// <summary>Inequality of centre or size.</summary>
    public static bool operator !=(Bounds left, Bounds right) => !left.Equals(right);

    /// <inheritdoc />
    public override readonly string ToString() => $"Center {Center}, Size {Size}";
}
