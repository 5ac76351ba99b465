using System.Numerics;
using Overprint.Platform.Rendering;

namespace Overprint.Platform.Physics;

/// <summary>A collider shaped by a mesh's triangles (hit from either side).</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh; null hits nothing.</summary>
    public Mesh? mesh;

    /// <inheritdoc />
    public override Bounds LocalBounds => mesh?.Bounds ?? default;

    /// <inheritdoc />
    protected internal override float? IntersectLocal(Vector3 origin, Vector3 direction, out Vector3 normal)
    {
        normal = default;
        if (mesh is null || mesh.TriangleCount == 0)
        {
            return null;
        }
        // A cheap box test first: most rays miss most meshes.
        Bounds box = mesh.Bounds;
        box.Size += new Vector3(1e-4f);
        if (!box.Contains(origin) && box.IntersectRay(origin, direction) is null)
        {
            return null;
        }
        float? t = mesh.IntersectRay(origin, direction, out normal);
        if (t is not null && Vector3.Dot(normal, direction) > 0f)
        {
            normal = -normal;
        }
        return t;
    }
}
