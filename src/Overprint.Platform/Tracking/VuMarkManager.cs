namespace Overprint.Platform.Tracking;

/// <summary>VuMark detections (<c>world.Tracking.VuMarks</c>): callbacks run on the main thread at the tracking step.</summary>
public sealed class VuMarkManager
{
    private readonly List<Action<VuMarkInstance>> _detected = [];
    private readonly List<Action<VuMarkInstance>> _lost = [];
    private readonly List<VuMarkInstance> _active = [];
    private readonly Action<string> _report;
    private bool _restartPending;

    internal VuMarkManager(Action<string> report) => _report = report;

    /// <summary>The markers detected and not lost since.</summary>
    public IReadOnlyList<VuMarkInstance> ActiveInstances => _active.ToArray();

    /// <summary>How often detection was restarted; a source that sees it change forgets what it reported, so markers still in view are detected anew.</summary>
    public int Restarts { get; private set; }

    /// <summary>
    /// Restarts detection, as when the tracker is stopped and started again: at the next tracking step every active
    /// marker is reported lost, and the source then reports the markers it still sees as new detections.
    /// </summary>
    public void Restart()
    {
        Restarts++;
        _restartPending = true;
    }

    /// <summary>Calls <paramref name="callback"/> for each detection.</summary>
    public void RegisterDetectedCallback(Action<VuMarkInstance> callback) => _detected.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <summary>Calls <paramref name="callback"/> for each loss.</summary>
    public void RegisterLostCallback(Action<VuMarkInstance> callback) => _lost.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <summary>Removes a detection callback.</summary>
    public void UnregisterDetectedCallback(Action<VuMarkInstance> callback) => _detected.Remove(callback);

    /// <summary>Removes a loss callback.</summary>
    public void UnregisterLostCallback(Action<VuMarkInstance> callback) => _lost.Remove(callback);

    internal void ApplyRestart()
    {
        if (!_restartPending)
        {
            return;
        }
        _restartPending = false;
        foreach (VuMarkInstance instance in _active.ToArray())
        {
            Lost(instance);
        }
    }

    internal void Detected(VuMarkInstance instance)
    {
        if (!_active.Any(a => a.InstanceId.SameAs(instance.InstanceId)))
        {
            _active.Add(instance);
        }
        Raise(_detected, instance);
    }

    internal void Lost(VuMarkInstance instance)
    {
        _active.RemoveAll(a => a.InstanceId.SameAs(instance.InstanceId));
        Raise(_lost, instance);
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
                _report($"Exception in a VuMark callback: {ex}");
            }
        }
    }
}
