using Overprint.Platform.Scene;

namespace Overprint.Platform.Tracking;

/// <summary>
/// A tracked target on a scene object. Status events for its <see cref="TrackableName"/> reach it while its object
/// is active; each change is reported once to every registered handler, in registration order.
/// </summary>
public abstract class Trackable : Component
{
    private readonly List<ITrackableStatusHandler> handlers = [];

    /// <summary>The target's name (the database or cloud target name).</summary>
    public string trackableName = "";

    /// <summary>The target's name.</summary>
    public string TrackableName
    {
        get => trackableName;
        set => trackableName = value ?? "";
    }

    /// <summary>The last status reported.</summary>
    public TrackableStatus CurrentStatus { get; private set; } = TrackableStatus.NoPose;

    /// <summary>Whether the last status counts as found (detected, tracked or extended tracked).</summary>
    public bool IsFound => CurrentStatus is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked;

    /// <summary>Adds a handler (once); it hears later changes.</summary>
    public void RegisterHandler(ITrackableStatusHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.Contains(handler))
        {
            handlers.Add(handler);
        }
    }

    /// <summary>Removes a handler.</summary>
    public void UnregisterHandler(ITrackableStatusHandler handler) => handlers.Remove(handler);

    /// <summary>Sets the status and tells the handlers when it changed; the engine calls it at the tracking step.</summary>
    internal void ChangeStatus(TrackableStatus next)
    {
        TrackableStatus previous = CurrentStatus;
        if (previous == next)
        {
            return;
        }
        CurrentStatus = next;
        foreach (ITrackableStatusHandler h in handlers.ToArray())
        {
            try
            {
                h.OnTrackableStateChanged(previous, next);
            }
            catch (Exception ex)
            {
                World.Log.Error($"Exception in a status handler of {this}: {ex}");
            }
        }
    }
}
