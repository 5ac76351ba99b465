using Overprint.Platform.Data;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private ComponentTypes? _templates;
    private SceneRegistry? _scenes;

    /// <summary>Component types that templates may name.</summary>
    public ComponentTypes Templates => _templates ??= new ComponentTypes();

    /// <summary>The scene registry and loader.</summary>
    public SceneRegistry Scenes => _scenes ??= new SceneRegistry(this);

    /// <summary>
    /// Instantiates <paramref name="template"/> under <paramref name="parent"/>, resolving asset references through
    /// <paramref name="assets"/>, and returns its (first) root. Throws <see cref="TemplateException"/> naming the
    /// file, object path and field when a type, field or reference cannot be bound; then nothing is created.
    /// </summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null, IAssetSource? assets = null) =>
        InstantiateAll(template, parent, assets)[0];

    /// <summary>Instantiates every root of <paramref name="template"/> (a scene may have several); all or nothing.</summary>
    public IReadOnlyList<SceneObject> InstantiateAll(Template template, SceneObject? parent = null, IAssetSource? assets = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (parent is not null)
        {
            CheckOwned(parent);
        }
        return TemplateInstantiator.Run(this, template, parent, assets);
    }

    partial void ApplySceneLoad() => _scenes?.ApplyPending();

    /// <summary>Removes a tree whose components never received a hook (a template that failed to bind).</summary>
    internal void Discard(SceneObject root)
    {
        foreach (SceneObject o in root.SelfAndDescendants())
        {
            foreach (Component c in o._components)
            {
                c._destroyed = true;
            }
            o._destroyed = true;
            _destroyedObjects++;
        }
        if (root._parent is null)
        {
            _roots.Remove(root);
        }
        else
        {
            root._parent._children.Remove(root);
        }
        _joining.RemoveAll(c => c._destroyed);
        _objects.RemoveAll(o => o._destroyed);
    }

    /// <summary>Drops destroyed objects and components from the world's lists (outside the update walk).</summary>
    internal void RemoveDestroyed()
    {
        if (_walkingComponents)
        {
            // The update walk holds a span over the list; the destroy step compacts it instead.
            _componentsRemoved = true;
            _objectsRemoved = true;
            return;
        }
        _components.RemoveAll(c => c._destroyed);
        _unstarted.RemoveAll(c => c._destroyed);
        _joining.RemoveAll(c => c._destroyed);
        _objects.RemoveAll(o => o._destroyed);
    }
}
