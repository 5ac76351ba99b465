namespace Overprint.Platform.Scene;

/// <summary>
/// A named node of the scene: tag, layer, own active flag, a parent and ordered children, a <see cref="Scene.Transform"/>
/// and components in the order they were added. Create objects with <see cref="World.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> children = [];
    internal readonly List<Component> components = [];
    internal SceneObject? parent;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool keptAcrossLoads;
    private string name;
    private string tag = "Untagged";

    internal SceneObject(World world, string name)
    {
        World = world;
        this.name = name;
        Transform = new Transform(this);
    }

    /// <summary>The world that owns this object.</summary>
    public World World { get; }

    /// <summary>The object's name (not unique).</summary>
    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>The object's tag; "Untagged" by default.</summary>
    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>The object's layer (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Whether this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The parent object, or null for a root.</summary>
    public SceneObject? Parent => parent;

    /// <summary>The number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The direct children in order (a snapshot).</summary>
    public IReadOnlyList<SceneObject> Children => children.ToArray();

    /// <summary>False once the object's destruction has taken effect.</summary>
    public bool IsAlive => !destroyed;

    /// <summary>Whether this root survives scene loads (see <see cref="World.KeepAcrossLoads"/>); its descendants go with it.</summary>
    public bool KeptAcrossLoads => keptAcrossLoads;

    /// <summary>The topmost ancestor (this object when it is a root).</summary>
    public SceneObject Root
    {
        get
        {
            SceneObject o = this;
            while (o.parent is not null)
            {
                o = o.parent;
            }
            return o;
        }
    }

    /// <summary>The path from the root: names joined by '/'.</summary>
    public string Path => parent is null ? name : $"{parent.Path}/{name}";

    /// <summary>The child at <paramref name="index"/> (0-based).</summary>
    public SceneObject GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {children.Count} children.");
        }
        return children[index];
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names, active or not; null when missing.</summary>
    public SceneObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SceneObject current = this;
        // Split as spans: animation channels look their targets up by path every frame.
        foreach (Range range in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> part = path.AsSpan(range);
            if (part.IsEmpty)
            {
                continue;
            }
            SceneObject? next = null;
            foreach (SceneObject c in current.children)
            {
                if (part.SequenceEqual(c.name))
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Sets the own active flag; components below are told when their activation changes, and their routines end on deactivation.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed)
        {
            return;
        }
        activeSelf = value;
        World.RefreshActivation(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; it is created (and activated when the object is active) at once.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)World.AddComponentTo(this, typeof(T), null);

    /// <summary>Adds a component of <paramref name="type"/>, which must derive from <see cref="Component"/> and have a parameterless constructor.</summary>
    public Component AddComponent(Type type) => World.AddComponentTo(this, type, null);

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in components)
        {
            if (!c.destroyed && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (Component c in components)
        {
            if (!c.destroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>All components assignable to <typeparamref name="T"/>, in the order they were added.</summary>
    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (Component c in components)
        {
            if (!c.destroyed && c is T t)
            {
                list.Add(t);
            }
        }
        return list.ToArray();
    }

    /// <summary>All components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components.Where(c => !c.destroyed).ToArray();

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant (depth first), skipping inactive objects unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (SceneObject c in children)
        {
            T? found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants (depth first), skipping inactive objects unless <paramref name="includeInactive"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}"/>, into a list the caller reuses (cleared first), for per-frame lookups.</summary>
    public void CollectComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Collect(this, into, includeInactive);

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy)
            {
                return;
            }
            foreach (Component c in o.components)
            {
                if (!c.destroyed && c is T t)
                {
                    into.Add(t);
                }
            }
            foreach (SceneObject child in o.children)
            {
                Collect(child, into, inactive);
            }
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (SceneObject? o = this; o is not null; o = o.parent)
        {
            T? found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>This object and every descendant, depth first (a snapshot).</summary>
    public IReadOnlyList<SceneObject> SelfAndDescendants()
    {
        var list = new List<SceneObject>();
        Walk(this, list);
        return list;

        static void Walk(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (SceneObject c in o.children)
            {
                Walk(c, into);
            }
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"{name} (SceneObject)";

    /// <summary>Sizes the component list ahead, so that adding the components allocates nothing between them.</summary>
    internal void ReserveComponents(int count) => components.EnsureCapacity(count);
}
