using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>Ray casts against colliders.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    /// <summary>The first active, enabled camera on an object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (SceneObject o in _objects)
            {
                if (o._activeInHierarchy && !o._destroyed && o.Tag == "MainCamera" && o.GetComponent<Camera>() is { Enabled: true } cam)
                {
                    return cam;
                }
            }
            return null;
        }
    }
}
