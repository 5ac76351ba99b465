using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Platform.Physics;

/// <summary>A shape that ray casts can hit; disabled colliders and inactive objects are never hit.</summary>
public abstract class Collider : Component
{
    /// <summary>The shape's box in local space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The shape's box in world space.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>
    /// Intersects a ray given in this object's local space (direction not normalised); returns the ray parameter of
    /// the nearest hit and the local normal, or null. A ray starting inside the shape does not hit it.
    /// </summary>
    protected internal abstract float? IntersectLocal(Vector3 origin, Vector3 direction, out Vector3 normal);
}
