using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
/// <param name="Collider">The collider hit.</param>
/// <param name="Point">The world point of the hit.</param>
/// <param name="Normal">The world surface normal there.</param>
/// <param name="Distance">Distance from the ray's origin.</param>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The collider's transform.</summary>
    public Transform Transform => Collider.Transform;
}
