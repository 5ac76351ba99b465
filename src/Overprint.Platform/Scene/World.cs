using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Routines;
using Overprint.Platform.Time;

namespace Overprint.Platform.Scene;

/// <summary>
/// One engine instance: the scene objects, their components, and the services they use. Several worlds may run
/// side by side; nothing is static. All members are main-thread only.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> objects = [];
    private readonly List<SceneObject> roots = [];
    private readonly UpdateWalk walk = new();
    private readonly List<Component> joining = [];
    private List<Component> unstarted = [];
    private List<Component> startBatch = [];
    private readonly Dictionary<Type, bool> overridesUpdate = [];
    private readonly List<object> destroyQueue = [];
    private readonly List<(SceneObject Obj, double Due)> timedDestroys = [];
    private readonly IClock clock;
    private bool inFrame;
    private bool componentsRemoved;
    private bool objectsRemoved;
    private bool walkingComponents;

    /// <summary>Creates a world driven by <paramref name="clock"/> (a <see cref="RealClock"/> when null).</summary>
    public World(IClock? clock = null)
    {
        this.clock = clock ?? new RealClock();
        Time = new FrameTime();
        Log = new Log();
        Analytics = new Analytics(Log);
        Routines = new RoutineScheduler(this);
        InitServices();
    }

    /// <summary>Frame time.</summary>
    public FrameTime Time { get; }

    /// <summary>The diagnostic log.</summary>
    public Log Log { get; }

    /// <summary>Analytics events.</summary>
    public Analytics Analytics { get; }

    /// <summary>The routines of this world.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The drawing surface.</summary>
    public Screen Screen { get; } = new();

    /// <summary>Built-in assets by path.</summary>
    public ResourceRegistry Resources { get; } = new();

    /// <summary>Package services (browser, push, preferences, system shell, bundle reader).</summary>
    public ServiceBag Services { get; } = new();

    /// <summary>The clock that drives <see cref="Time"/>.</summary>
    public IClock Clock => clock;

    /// <summary>True while <see cref="RunFrame"/> is running.</summary>
    public bool InFrame => inFrame;

    internal bool InFrameBeforeEndOfFrame { get; private set; }

    partial void InitServices();

    partial void PollInput();

    partial void PollWeb();

    partial void DeliverTracking();

    partial void DispatchWidgets();

    partial void ApplySceneLoad();

    /// <summary>
    /// Runs one frame in this fixed order:
    /// <list type="number">
    /// <item>clock tick (<see cref="Time"/> advances);</item>
    /// <item>input poll;</item>
    /// <item>web operations polled (their completion becomes visible);</item>
    /// <item>tracking events delivered and target poses applied;</item>
    /// <item>polled services stepped (their notifications, such as the in-app browser's close, raised);</item>
    /// <item>overlay widget presses dispatched;</item>
    /// <item>pending scene load applied;</item>
    /// <item>components created since the last frame join the frame; <c>OnStart</c> for those not yet started that are active and enabled;</item>
    /// <item><c>OnUpdate</c> for every started, active and enabled component, in creation order;</item>
    /// <item>routines resumed whose waits are over (routines started this frame join first);</item>
    /// <item>end-of-frame routines;</item>
    /// <item>deferred destruction (objects and components destroyed this frame are removed, <c>OnDestroyed</c> runs).</item>
    /// </list>
    /// The host draws after it returns. Components added during a frame get their first <c>OnUpdate</c> in the next frame.
    /// </summary>
    public void RunFrame()
    {
        if (inFrame)
        {
            throw new InvalidOperationException("RunFrame was called from inside a frame.");
        }
        inFrame = true;
        InFrameBeforeEndOfFrame = true;
        try
        {
            Time.Advance(clock.Tick());
            PollInput();
            PollWeb();
            DeliverTracking();
            Services.Poll(Log);
            DispatchWidgets();
            ApplySceneLoad();
            StartStep();
            UpdateStep();
            Routines.RunRoutineStep();
            InFrameBeforeEndOfFrame = false;
            Routines.RunEndOfFrameStep();
            DestroyStep();
            Routines.Compact();
        }
        finally
        {
            InFrameBeforeEndOfFrame = false;
            inFrame = false;
        }
    }

    /// <summary>Creates an active object named <paramref name="name"/> under <paramref name="parent"/> (a root when null).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is not null)
        {
            CheckOwned(parent);
        }
        var o = new SceneObject(this, name ?? string.Empty);
        objects.Add(o);
        if (parent is null)
        {
            roots.Add(o);
        }
        else
        {
            o.parent = parent;
            parent.children.Add(o);
        }
        o.activeInHierarchy = o.activeSelf && (parent is null || parent.activeInHierarchy);
        return o;
    }

    /// <summary>The first active object named <paramref name="name"/> (creation order), or null. Inactive objects are never found.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject o in objects)
        {
            if (o.activeInHierarchy && !o.destroyed && o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first live object named <paramref name="name"/>, active or not (creation order), or null.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (SceneObject o in objects)
        {
            if (!o.destroyed && o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first active object tagged <paramref name="tag"/>, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in objects)
        {
            if (o.activeInHierarchy && !o.destroyed && o.Tag == tag)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Every active object tagged <paramref name="tag"/>, in creation order.</summary>
    public SceneObject[] FindAllWithTag(string tag) =>
        objects.Where(o => o.activeInHierarchy && !o.destroyed && o.Tag == tag).ToArray();

    /// <summary>The first <typeparamref name="T"/> on an active object (enabled or not), or null.</summary>
    public T? FindObjectOfType<T>()
        where T : class
    {
        foreach (SceneObject o in objects)
        {
            if (o.activeInHierarchy && !o.destroyed)
            {
                T? c = o.GetComponent<T>();
                if (c is not null)
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on active objects (enabled or not), in object creation order.</summary>
    public T[] FindObjectsOfType<T>()
        where T : class
    {
        var list = new List<T>();
        CollectObjectsOfType(list);
        return list.ToArray();
    }

    /// <summary>As <see cref="FindObjectsOfType{T}"/>, into a list the caller reuses (cleared first), for per-frame lookups.</summary>
    public void CollectObjectsOfType<T>(List<T> into)
        where T : class
    {
        into.Clear();
        foreach (SceneObject o in objects)
        {
            if (o.activeInHierarchy && !o.destroyed)
            {
                foreach (Component c in o.components)
                {
                    if (!c.destroyed && c is T t)
                    {
                        into.Add(t);
                    }
                }
            }
        }
    }

    /// <summary>Every live object in creation order; inactive ones too when <paramref name="includeInactive"/>.</summary>
    public SceneObject[] AllObjects(bool includeInactive) =>
        objects.Where(o => !o.destroyed && (includeInactive || o.activeInHierarchy)).ToArray();

    /// <summary>The live root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots.ToArray();

    /// <summary>Destroys <paramref name="obj"/> and its descendants at the end of the current frame (or of the next frame when called between frames).</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued)
        {
            return;
        }
        CheckOwned(obj);
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>
    /// Destroys <paramref name="obj"/> once <paramref name="delaySeconds"/> of scaled time have passed, at the end of
    /// that frame, whether the object is active then or not; 0 or less is <see cref="Destroy(SceneObject?)"/>. A
    /// schedule cannot be cancelled; of several for one object the first to expire removes it.
    /// </summary>
    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (!(delaySeconds > 0f))
        {
            Destroy(obj);
            return;
        }
        if (obj is null || obj.destroyed || obj.destroyQueued)
        {
            return;
        }
        CheckOwned(obj);
        timedDestroys.Add((obj, Time.ScaledTotal + delaySeconds));
    }

    /// <summary>Removes <paramref name="component"/> from its object at the end of the current frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.destroyed || component.destroyQueued)
        {
            return;
        }
        CheckOwned(component.SceneObject);
        component.destroyQueued = true;
        destroyQueue.Add(component);
    }

    /// <summary>
    /// Keeps <paramref name="obj"/>'s hierarchy when scenes load. Only roots are kept: a child is first moved to
    /// the root level, keeping its world pose.
    /// </summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        CheckOwned(obj);
        if (obj.parent is not null)
        {
            Reparent(obj, null, keepWorldPose: true);
        }
        obj.keptAcrossLoads = true;
    }

    /// <summary>
    /// Deep-copies <paramref name="original"/> and its descendants under <paramref name="parent"/>. Public fields are
    /// copied; references to objects and components inside the copied tree are re-pointed at the copy, those outside
    /// stay as they are. Assets are shared; arrays, lists and plain data objects are copied.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        CheckOwned(original);
        if (original.destroyed)
        {
            throw new InvalidOperationException($"{original} is destroyed and cannot be instantiated.");
        }
        return ObjectCopier.Copy(this, original, parent);
    }

    internal Component AddComponentTo(SceneObject obj, Type type, Action<Component>? configure)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (obj.destroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed {obj}.");
        }
        Component c = CreateComponent(obj, type);
        configure?.Invoke(c);
        Created(c);
        SyncActivation(c);
        return c;
    }

    /// <summary>Creates and attaches a component without calling any hook (instantiation binds fields first).</summary>
    internal Component CreateComponent(SceneObject obj, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }
        Component c;
        try
        {
            c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"{type.FullName} needs a parameterless constructor to be added as a component.", nameof(type));
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            throw new InvalidOperationException($"The constructor of {type.FullName} failed: {ex.InnerException.Message}", ex.InnerException);
        }
        c.Attach(obj);
        obj.components.Add(c);
        joining.Add(c);
        return c;
    }

    /// <summary>Makes room for <paramref name="count"/> more new components, so creating them allocates nothing else.</summary>
    internal void ReserveJoining(int count) => joining.EnsureCapacity(joining.Count + count);

    internal void Created(Component c)
    {
        Invoke(c, Hook.Created);
        c.created = true;
    }

    /// <summary>Calls OnActivated or OnDeactivated so the component's last hook matches its active-and-enabled state.</summary>
    internal void SyncActivation(Component c)
    {
        // Until OnCreated has returned, activation changes (made by another component's OnCreated) wait for the
        // caller's own sync, so OnActivated never comes first.
        if (!c.created)
        {
            return;
        }
        bool want = c.IsActiveAndEnabled;
        if (want == c.activeCalled)
        {
            return;
        }
        c.activeCalled = want;
        UpdateWalk.SetTicking(c, walk, want && c.started);
        Invoke(c, want ? Hook.Activated : Hook.Deactivated);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and tells components whose state changed.</summary>
    internal void RefreshActivation(SceneObject root)
    {
        var changed = new List<SceneObject>();
        Recompute(root, root.parent is null || root.parent.activeInHierarchy, changed);
        foreach (SceneObject o in changed)
        {
            if (!o.activeInHierarchy)
            {
                foreach (Component c in o.components.ToArray())
                {
                    c.StopAllRoutines();
                }
            }
            foreach (Component c in o.components.ToArray())
            {
                if (!c.destroyed)
                {
                    SyncActivation(c);
                }
            }
        }

        static void Recompute(SceneObject o, bool parentActive, List<SceneObject> into)
        {
            bool now = parentActive && o.activeSelf && !o.destroyed;
            if (now != o.activeInHierarchy)
            {
                o.activeInHierarchy = now;
                into.Add(o);
            }
            foreach (SceneObject child in o.children)
            {
                Recompute(child, now, into);
            }
        }
    }

    internal void Reparent(SceneObject obj, SceneObject? parent, bool keepWorldPose)
    {
        CheckOwned(obj);
        if (obj.destroyed)
        {
            throw new InvalidOperationException($"{obj} is destroyed.");
        }
        if (parent is not null)
        {
            CheckOwned(parent);
            if (parent.destroyed)
            {
                throw new InvalidOperationException($"Cannot parent {obj} to destroyed {parent}.");
            }
            for (SceneObject? a = parent; a is not null; a = a.parent)
            {
                if (ReferenceEquals(a, obj))
                {
                    throw new InvalidOperationException($"Cannot parent {obj} to itself or one of its descendants.");
                }
            }
        }
        if (ReferenceEquals(obj.parent, parent))
        {
            return;
        }
        Transform t = obj.Transform;
        System.Numerics.Vector3 position = t.Position;
        System.Numerics.Quaternion rotation = t.Rotation;
        System.Numerics.Vector3 scale = t.LossyScale;
        if (obj.parent is null)
        {
            roots.Remove(obj);
        }
        else
        {
            obj.parent.children.Remove(obj);
        }
        obj.parent = parent;
        if (parent is null)
        {
            roots.Add(obj);
            obj.keptAcrossLoads = false;
        }
        else
        {
            parent.children.Add(obj);
        }
        if (keepWorldPose)
        {
            Transform? p = parent?.Transform;
            System.Numerics.Vector3 ps = p?.LossyScale ?? System.Numerics.Vector3.One;
            t.SetLocalPose(
                p is null ? position : p.InverseTransformPoint(position),
                p is null ? rotation : System.Numerics.Quaternion.Inverse(p.Rotation) * rotation,
                new System.Numerics.Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z)));
        }
        RefreshActivation(obj);

        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    internal void CheckOwned(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!ReferenceEquals(obj.World, this))
        {
            throw new InvalidOperationException($"{obj} belongs to another world.");
        }
    }

    private void JoinComponents()
    {
        if (joining.Count == 0)
        {
            return;
        }
        foreach (Component c in joining)
        {
            if (!c.destroyed)
            {
                // Only components with their own OnUpdate join the update walk; the rest would cost a call for nothing.
                if (OverridesUpdate(c.GetType()))
                {
                    walk.Add(c);
                }
                unstarted.Add(c);
            }
        }
        joining.Clear();
    }

    private bool OverridesUpdate(Type type)
    {
        if (!overridesUpdate.TryGetValue(type, out bool overrides))
        {
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (Type? t = type; t is not null && t != typeof(Component) && !overrides; t = t.BaseType)
            {
                overrides = t.GetMethod(nameof(Component.OnUpdate), Declared, Type.EmptyTypes) is { IsVirtual: true } m
                    && m.GetBaseDefinition().DeclaringType == typeof(Component);
            }
            overridesUpdate[type] = overrides;
        }
        return overrides;
    }

    private void StartStep()
    {
        JoinComponents();
        if (unstarted.Count == 0)
        {
            return;
        }
        // Components that stay inactive wait in unstarted, in creation order, for a later frame. The lists swap
        // so hooks that add or remove components never touch the batch being walked, and nothing is allocated.
        List<Component> batch = unstarted;
        unstarted = startBatch;
        startBatch = batch;
        foreach (Component c in batch)
        {
            if (c.destroyed)
            {
                continue;
            }
            if (c.IsActiveAndEnabled)
            {
                c.started = true;
                UpdateWalk.SetTicking(c, walk, c.activeCalled);
                Invoke(c, Hook.Start);
            }
            else
            {
                unstarted.Add(c);
            }
        }
        batch.Clear();
    }

    private void UpdateStep()
    {
        if (walk.Count == 0)
        {
            return;
        }
        walkingComponents = true;
        try
        {
            try
            {
                walk.Run();
            }
            catch (Exception ex)
            {
                // The walk goes on after the component that threw, which may throw in turn.
                Exception? thrown = ex;
                while (thrown is not null)
                {
                    Log.Error($"Exception in {walk.Member(walk.cursor)}.OnUpdate: {thrown}");
                    thrown = null;
                    try
                    {
                        walk.RunFrom(walk.cursor + 1);
                    }
                    catch (Exception next)
                    {
                        thrown = next;
                    }
                }
            }
        }
        finally
        {
            walkingComponents = false;
        }
    }

    private void DestroyStep()
    {
        // A plain loop, not a predicate: steady frames allocate nothing.
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            (SceneObject due, double at) = timedDestroys[i];
            if (due.destroyed || Time.ScaledTotal >= at - 1e-6)
            {
                timedDestroys.RemoveAt(i);
                Destroy(due);
            }
        }
        // Destroying can queue more destruction (OnDestroyed of one object destroying another): keep going, bounded.
        int guard = 0;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            if (++guard > 1_000_000)
            {
                Log.Error("Destruction did not settle within one frame; the rest is left for the next frame.");
                destroyQueue.RemoveRange(0, i);
                return;
            }
            switch (destroyQueue[i])
            {
                case SceneObject o:
                    DestroyNow(o);
                    break;
                case Component c:
                    DestroyNow(c);
                    break;
            }
        }
        destroyQueue.Clear();
        if (componentsRemoved)
        {
            walk.Compact();
            unstarted.RemoveAll(c => c.destroyed);
            componentsRemoved = false;
        }
        if (objectsRemoved)
        {
            objects.RemoveAll(o => o.destroyed);
            objectsRemoved = false;
        }
    }

    /// <summary>Destroys an object and its subtree immediately: deactivation hooks, routines end, then OnDestroyed.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed)
        {
            return;
        }
        IReadOnlyList<SceneObject> tree = obj.SelfAndDescendants();
        foreach (SceneObject o in tree)
        {
            foreach (Component c in o.components.ToArray())
            {
                c.StopAllRoutines();
            }
        }
        foreach (SceneObject o in tree)
        {
            o.activeInHierarchy = false;
            foreach (Component c in o.components.ToArray())
            {
                SyncActivation(c);
            }
        }
        foreach (SceneObject o in tree)
        {
            foreach (Component c in o.components.ToArray())
            {
                if (!c.destroyed)
                {
                    c.destroyed = true;
                    c.StopAllRoutines();
                    Invoke(c, Hook.Destroyed);
                }
            }
            o.destroyed = true;
            destroyedObjects++;
        }
        if (obj.parent is null)
        {
            roots.Remove(obj);
        }
        else
        {
            obj.parent.children.Remove(obj);
        }
        componentsRemoved = true;
        objectsRemoved = true;
    }

    internal void DestroyNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }
        SceneObject o = c.SceneObject;
        c.StopAllRoutines();
        c.destroyed = true;
        destroyedObjects++;
        SyncActivation(c);
        Invoke(c, Hook.Destroyed);
        o.components.Remove(c);
        componentsRemoved = true;
    }

    internal enum Hook
    {
        Created,
        Activated,
        Deactivated,
        Start,
        Destroyed,
    }

    internal void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created:
                    c.OnCreated();
                    break;
                case Hook.Activated:
                    c.OnActivated();
                    break;
                case Hook.Deactivated:
                    c.OnDeactivated();
                    break;
                case Hook.Start:
                    c.OnStart();
                    break;
                case Hook.Destroyed:
                    c.OnDestroyed();
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"Exception in {c}.On{hook}: {ex}");
        }
    }
}
