namespace Overprint.Platform.Tracking;

/// <summary>VuMark detections (<c>world.Tracking.VuMarks</c>): callbacks run on the main thread at the tracking step.</summary>
public sealed class VuMarkManager
{
    private readonly List<Action<VuMarkInstance>> detected = [];
    private readonly List<Action<VuMarkInstance>> lost = [];
    private readonly List<VuMarkInstance> active = [];
    private readonly Action<string> report;
    private bool restartPending;

    internal VuMarkManager(Action<string> report) => this.report = report;

    /// <summary>The markers detected and not lost since.</summary>
    public IReadOnlyList<VuMarkInstance> ActiveInstances => active.ToArray();

    /// <summary>How often detection was restarted; a source that sees it change forgets what it reported, so markers still in view are detected anew.</summary>
    public int Restarts { get; private set; }

    /// <summary>
    /// Restarts detection, as when the tracker is stopped and started again: at the next tracking step every active
    /// marker is reported lost, and the source then reports the markers it still sees as new detections.
    /// </summary>
    public void Restart()
    {
        Restarts++;
        restartPending = true;
    }

    /// <summary>Calls <paramref name="callback"/> for each detection.</summary>
    public void RegisterDetectedCallback(Action<VuMarkInstance> callback) => detected.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <summary>Calls <paramref name="callback"/> for each loss.</summary>
    public void RegisterLostCallback(Action<VuMarkInstance> callback) => lost.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <summary>Removes a detection callback.</summary>
    public void UnregisterDetectedCallback(Action<VuMarkInstance> callback) => detected.Remove(callback);

    /// <summary>Removes a loss callback.</summary>
    public void UnregisterLostCallback(Action<VuMarkInstance> callback) => lost.Remove(callback);

    internal void ApplyRestart()
    {
        if (!restartPending)
        {
            return;
        }
        restartPending = false;
        foreach (VuMarkInstance instance in active.ToArray())
        {
            Lost(instance);
        }
    }

    internal void Detected(VuMarkInstance instance)
    {
        if (!active.Any(a => a.InstanceId.SameAs(instance.InstanceId)))
        {
            active.Add(instance);
        }
        Raise(detected, instance);
    }

    internal void Lost(VuMarkInstance instance)
    {
        active.RemoveAll(a => a.InstanceId.SameAs(instance.InstanceId));
        Raise(lost, instance);
    }

    private void Raise(List<Action<VuMarkInstance>> list, VuMarkInstance instance)
    {
        foreach (Action<VuMarkInstance> cb in list.ToArray())
        {
            try
            {
                cb(instance);
            }
            catch (Exception ex)
            {
                report($"Exception in a VuMark callback: {ex}");
            }
        }
    }
}
