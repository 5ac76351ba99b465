/*
 * Solves the ray-sphere quadratic in local space, where the shape stays a true sphere whatever the
 * object's scale, and reports the nearer crossing.
 */
using System.Numerics;
using Overprint.Platform.Rendering;

namespace Overprint.Platform.Physics;

/// <summary>A sphere collider in local space (an ellipsoid under non-uniform scale).</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre in local space.</summary>
    public Vector3 center;

    /// <summary>Radius in local units.</summary>
    public float radius = 0.5f;

    /// <inheritdoc />
    public override Bounds LocalBounds => new(center, new Vector3(radius * 2f));

    /// <inheritdoc />
    protected internal override float? IntersectLocal(Vector3 origin, Vector3 direction, out Vector3 normal)
    {
        normal = default;
        Vector3 oc = origin - center;
        float a = Vector3.Dot(direction, direction);
        float b = 2f * Vector3.Dot(oc, direction);
        float c = Vector3.Dot(oc, oc) - (radius * radius);
        // c is not positive when the origin is inside or on the sphere, which counts as no hit; a
        // is zero only without a direction, and is a divisor below.
        if (c <= 0f || a <= 0f)
        {
            return null;
        }
        float disc = (b * b) - (4f * a * c);
        if (disc < 0f)
        {
            return null;
        }
        // The smaller root is the entry point. From z = -2 along +Z to a radius 0.5 sphere at
        // zero, a = 1, b = -4, c = 3.75, so t = 1.5.
        float t = (-b - MathF.Sqrt(disc)) / (2f * a);
        if (t < 0f)
        {
            return null;
        }
        normal = Vector3.Normalize(oc + (direction * t));
        return t;
    }
}
