using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Platform.Physics;

/// <summary>Ray casts against the colliders of a world (<c>world.Physics</c>).</summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// The nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/>, skipping the
    /// <see cref="Layers.IgnoreRaycast"/> layer, layers outside <paramref name="layerMask"/>, disabled colliders and
    /// inactive objects. Colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        bool found = false;
        foreach (RaycastHit h in Cast(ray, maxDistance, layerMask))
        {
            if (!found || h.Distance < hit.Distance)
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first, with the same rules as <see cref="Raycast"/>.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Cast(ray, maxDistance, layerMask).OrderBy(h => h.Distance).ToArray();

    private List<RaycastHit> Cast(Ray ray, float maxDistance, int layerMask)
    {
        var hits = new List<RaycastHit>();
        if (!(maxDistance > 0f))
        {
            return hits;
        }
        foreach (Collider c in world.FindObjectsOfType<Collider>())
        {
            SceneObject o = c.SceneObject;
            if (!c.Enabled || o.Layer == Layers.IgnoreRaycast || (layerMask & (1 << (o.Layer & 31))) == 0)
            {
                continue;
            }
            Matrix4x4 toLocal = c.Transform.WorldToLocalMatrix;
            Vector3 localOrigin = Vector3.Transform(ray.Origin, toLocal);
            Vector3 localDir = Vector3.TransformNormal(ray.Direction, toLocal);
            // The ray parameter is the same in both spaces because the map is affine; with a unit world direction it is the world distance.
            float? t = c.IntersectLocal(localOrigin, localDir, out Vector3 localNormal);
            if (t is not { } d || d > maxDistance)
            {
                continue;
            }
            Matrix4x4 toWorld = c.Transform.LocalToWorldMatrix;
            Vector3 normal = Matrix4x4.Invert(toWorld, out Matrix4x4 inv)
                ? Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inv))
                : localNormal;
            normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : -ray.Direction;
            hits.Add(new RaycastHit(c, ray.GetPoint(d), normal, d));
        }
        return hits;
    }
}
