using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private PhysicsWorld? physics;
    private long destroyedObjects;

    /// <summary>
    /// Objects and components destroyed so far; a drawing backend that holds resources for them checks again
    /// what is still in use when this moves.
    /// </summary>
    public long Destructions => destroyedObjects;

    /// <summary>
    /// Adds every live <typeparamref name="T"/> on active objects (and inactive ones with <paramref name="includeInactive"/>)
    /// to <paramref name="into"/>, in object creation order, without allocating: for work done every frame.
    /// </summary>
    public void CollectComponents<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (SceneObject o in objects)
        {
            if (o.destroyed || (!includeInactive && !o.activeInHierarchy))
            {
                continue;
            }
            foreach (Component c in o.components)
            {
                if (!c.destroyed && c is T t)
                {
                    into.Add(t);
                }
            }
        }
    }

    /// <summary>Ray casts against colliders.</summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    /// <summary>The first active, enabled camera on an object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (SceneObject o in objects)
            {
                if (o.activeInHierarchy && !o.destroyed && o.Tag == "MainCamera" && o.GetComponent<Camera>() is { Enabled: true } cam)
                {
                    return cam;
                }
            }
            return null;
        }
    }
}
