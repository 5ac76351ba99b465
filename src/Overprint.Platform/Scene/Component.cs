using Overprint.Platform.Routines;

namespace Overprint.Platform.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Scene.SceneObject"/>. The engine calls the hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component is added or instantiated (public fields are already bound);</item>
/// <item><see cref="OnActivated"/> each time it becomes active and enabled (object active in hierarchy and <see cref="Enabled"/>);</item>
/// <item><see cref="OnStart"/> once, in the start step of the first frame in which it is active and enabled, before its first <see cref="OnUpdate"/>;</item>
/// <item><see cref="OnUpdate"/> every frame while active and enabled;</item>
/// <item><see cref="OnDeactivated"/> each time it stops being active and enabled (also just before destruction);</item>
/// <item><see cref="OnDestroyed"/> once, when its destruction takes effect at the end of the frame.</item>
/// </list>
/// Components of one phase run in creation order. Public fields are content-author configuration (bound from
/// templates, copied by instantiation); private fields are the component's own state. Components are created only
/// through <see cref="Scene.SceneObject.AddComponent{T}"/> or instantiation, and need a parameterless constructor.
/// Exceptions thrown from hooks and routines are caught and logged as errors; they never stop the frame.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool activeCalled;
    internal int updateSlot = -1;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object; create components with AddComponent.");

    /// <summary>The transform of <see cref="SceneObject"/>.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The world that owns this component.</summary>
    public World World => SceneObject.World;

    /// <summary>Whether per-frame calls run; switching it calls <see cref="OnActivated"/> / <see cref="OnDeactivated"/> when the object is active. Routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (sceneObject is not null && !destroyed)
            {
                World.SyncActivation(this);
            }
        }
    }

    /// <summary>Whether the object is active in hierarchy and the component is enabled (and not destroyed).</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && sceneObject is { ActiveInHierarchy: true };

    /// <summary>False once the component's destruction has taken effect.</summary>
    public bool IsAlive => !destroyed && sceneObject is not null;

    /// <summary>Called once when the component is added or instantiated.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected internal virtual void OnActivated()
    {
    }

    /// <summary>Called each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDeactivated()
    {
    }

    /// <summary>Called once before the first <see cref="OnUpdate"/>.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Called every frame while active and enabled.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Called once when the component's destruction takes effect.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first wait; it ends when it returns,
    /// when stopped, or when this object is deactivated or destroyed. On an inactive object nothing runs
    /// and a warning is logged; the returned routine is not running.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine started by this component; nothing happens when it already ended.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (sceneObject is not null)
        {
            World.Routines.StopAll(this);
        }
    }

    /// <inheritdoc />
    public override string ToString() => sceneObject is null ? $"({GetType().Name})" : $"{sceneObject.Name} ({GetType().Name})";

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal SceneObject SceneObjectUnchecked => sceneObject!;

    internal void SetEnabledSilently(bool value) => enabled = value;
}
