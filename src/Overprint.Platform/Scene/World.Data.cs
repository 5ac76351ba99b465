using Overprint.Platform.Data;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private ComponentTypes? templates;
    private SceneRegistry? scenes;

    /// <summary>Component types that templates may name.</summary>
    public ComponentTypes Templates => templates ??= new ComponentTypes();

    /// <summary>The scene registry and loader.</summary>
    public SceneRegistry Scenes => scenes ??= new SceneRegistry(this);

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

    partial void ApplySceneLoad() => scenes?.ApplyPending();

    /// <summary>Removes a tree whose components never received a hook (a template that failed to bind).</summary>
    internal void Discard(SceneObject root)
    {
        foreach (SceneObject o in root.SelfAndDescendants())
        {
            foreach (Component c in o.components)
            {
                c.destroyed = true;
            }
            o.destroyed = true;
            destroyedObjects++;
        }
        if (root.parent is null)
        {
            roots.Remove(root);
        }
        else
        {
            root.parent.children.Remove(root);
        }
        joining.RemoveAll(c => c.destroyed);
        objects.RemoveAll(o => o.destroyed);
    }

    /// <summary>Drops destroyed objects and components from the world's lists (outside the update walk).</summary>
    internal void RemoveDestroyed()
    {
        if (walkingComponents)
        {
            // The update walk holds a span over the list; the destroy step compacts it instead.
            componentsRemoved = true;
            objectsRemoved = true;
            return;
        }
        walk.Compact();
        unstarted.RemoveAll(c => c.destroyed);
        joining.RemoveAll(c => c.destroyed);
        objects.RemoveAll(o => o.destroyed);
    }
}
