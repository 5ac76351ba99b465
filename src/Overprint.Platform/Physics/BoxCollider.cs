using System.Numerics;
using Overprint.Platform.Rendering;

namespace Overprint.Platform.Physics;

/// <summary>A box collider in local space.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box in local space.</summary>
    public Vector3 center;

    /// <summary>Size of the box in local space.</summary>
    public Vector3 size = Vector3.One;

    /// <inheritdoc />
    public override Bounds LocalBounds => new(center, size);

    /// <inheritdoc />
    protected internal override float? IntersectLocal(Vector3 origin, Vector3 direction, out Vector3 normal)
    {
        normal = default;
        Bounds b = LocalBounds;
        if (b.Contains(origin))
        {
            return null;
        }
        float? t = b.IntersectRay(origin, direction);
        if (t is null)
        {
            return null;
        }
        Vector3 p = origin + (direction * t.Value) - b.Center;
        Vector3 e = b.Extents;
        // The face whose slab the hit point lies on.
        Vector3 rel = new(e.X > 0 ? p.X / e.X : 0, e.Y > 0 ? p.Y / e.Y : 0, e.Z > 0 ? p.Z / e.Z : 0);
        Vector3 a = Vector3.Abs(rel);
        normal = a.X >= a.Y && a.X >= a.Z ? new Vector3(MathF.Sign(rel.X), 0, 0)
            : a.Y >= a.Z ? new Vector3(0, MathF.Sign(rel.Y), 0)
            : new Vector3(0, 0, MathF.Sign(rel.Z));
        return t;
    }
}
