/*
 * Duplicates a scene-object subtree with its components and the data held in their fields. Copy
 * works in passes: CloneTree creates the objects, components are then added to them, and fields
 * are filled through Remap before the world is told of the new components. One map from source to
 * copy serves the whole operation, so Remap can turn references within the subtree into references
 * to the copies.
 */
using System.Collections;
using System.Reflection;
using Overprint.Platform.Data;

namespace Overprint.Platform.Scene;

/// <summary>Deep copy of a scene-object tree for <see cref="World.Instantiate(SceneObject, SceneObject?)"/>.</summary>
internal static class ObjectCopier
{
    public static SceneObject Copy(World world, SceneObject original, SceneObject? parent)
    {
        // Keys compare by identity, so two distinct sources that are Equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        // Every object first, then the components in the same order: they then lie together in memory, which
        // the update walk reads much faster than components strewn between objects.
        var objects = new List<(SceneObject Source, SceneObject Copy)>();
        SceneObject root = CloneTree(world, original, parent, map, objects);
        foreach ((SceneObject src, SceneObject o) in objects)
        {
            foreach (Component c in src.components)
            {
                if (c.destroyed)
                {
                    continue;
                }
                Component copy = world.CreateComponent(o, c.GetType());
                copy.SetEnabledSilently(c.Enabled);
                pairs.Add((c, copy));
            }
        }
        // The map must hold every component before fields are copied, since the first component
        // may refer to the last.
        foreach ((Component src, Component copy) in pairs)
        {
            map[src] = copy;
        }
        root.Transform.SetLocalPose(original.Transform.LocalPosition, original.Transform.LocalRotation, original.Transform.LocalScale);
        foreach ((Component src, Component dst) in pairs)
        {
            foreach (FieldInfo f in ComponentFields.Of(src.GetType()))
            {
                f.SetValue(dst, Remap(f.GetValue(src), map));
            }
        }
        // Runs only once all fields are set, so nothing called from here meets a half-filled copy.
        foreach ((_, Component dst) in pairs)
        {
            world.Created(dst);
        }
        foreach ((_, Component dst) in pairs)
        {
            // A component may have been destroyed during the Created calls above.
            if (!dst.destroyed)
            {
                world.SyncActivation(dst);
            }
        }
        return root;
    }

    private static SceneObject CloneTree(World world, SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<(SceneObject, SceneObject)> objects)
    {
        SceneObject o = world.CreateObject(src.Name, parent);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.activeSelf = src.activeSelf;
        // Worked out from the new parent, which the recursion has already set: an object with
        // activeSelf true under an inactive parent gets false, and so do its descendants.
        o.activeInHierarchy = o.activeSelf && (parent is null || parent.activeInHierarchy);
        o.Transform.SetLocalPose(src.Transform.LocalPosition, src.Transform.LocalRotation, src.Transform.LocalScale);
        map[src] = o;
        map[src.Transform] = o.Transform;
        o.ReserveComponents(src.components.Count);
        objects.Add((src, o));
        foreach (SceneObject child in src.children)
        {
            if (!child.destroyed)
            {
                CloneTree(world, child, o, map, objects);
            }
        }
        return o;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Asset or Delegate or Type:
                return value;
            case SceneObject or Component or Transform:
                // Targets outside the subtree, and destroyed components or children that were
                // skipped, are not in the map, so the copy keeps the source's reference.
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
        }
        Type type = value.GetType();
        // References inside a struct are not remapped.
        if (type.IsValueType)
        {
            return value;
        }
        // Two fields sharing one list in the source share one copied list too.
        if (map.TryGetValue(value, out object? done))
        {
            return done;
        }
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Entered before the elements are copied, so data that refers back to itself finds
            // this copy instead of recursing forever.
            map[value] = copy;
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(Remap(array.GetValue(i), map), i);
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (object? item in (IList)value)
            {
                copy.Add(Remap(item, map));
            }
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is { } ctor && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            object copy = ctor.Invoke(null);
            map[value] = copy;
            // Private and readonly fields keep what the constructor gave them.
            foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!f.IsInitOnly)
                {
                    f.SetValue(copy, Remap(f.GetValue(value), map));
                }
            }
            return copy;
        }
        // Anything else is shared with the source, such as a Dictionary, which the System
        // namespace test excludes above.
        return value;
    }
}
