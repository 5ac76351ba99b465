using Overprint.Platform.Scene;

namespace Overprint.Platform.Tracking;

/// <summary>
/// Cloud image recognition on a scene object. At the first tracking step after its first frame it reports
/// <see cref="ICloudRecognitionHandler.OnInitialized"/> (or <see cref="ICloudRecognitionHandler.OnInitError"/> when the
/// source cannot start), then <c>OnStateChanged(true)</c> when <see cref="startScanning"/> is set. Setting
/// <see cref="RecognitionEnabled"/> to a new value reports <c>OnStateChanged</c> at the next tracking step.
/// Results and update errors reach it only while it is active and initialised; results only while it searches.
/// </summary>
public sealed class CloudRecognition : Component
{
    private readonly List<ICloudRecognitionHandler> handlers = [];
    private readonly Queue<bool> stateReports = new();
    private bool enabled;
    private bool wantsInit;

    /// <summary>Whether searching starts right after initialisation.</summary>
    public bool startScanning = true;

    /// <summary>Whether initialisation succeeded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Whether recognition searches; a change is reported to handlers at the next tracking step.</summary>
    public bool RecognitionEnabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            stateReports.Enqueue(value);
        }
    }

    /// <summary>Whether it searches now (initialised, active and enabled).</summary>
    public bool IsSearching => IsInitialized && enabled && IsActiveAndEnabled;

    /// <summary>Adds a handler (once).</summary>
    public void RegisterHandler(ICloudRecognitionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.Contains(handler))
        {
            handlers.Add(handler);
        }
    }

    /// <summary>Removes a handler.</summary>
    public void UnregisterHandler(ICloudRecognitionHandler handler) => handlers.Remove(handler);

    /// <inheritdoc />
    protected internal override void OnStart() => wantsInit = true;

    /// <summary>Initialisation and queued state reports; run by the tracking step.</summary>
    internal void Step(TrackingSystem tracking)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        if (wantsInit && !Initialize(tracking))
        {
            return;
        }
        if (!IsInitialized)
        {
            stateReports.Clear();
            return;
        }
        while (stateReports.Count > 0)
        {
            bool scanning = stateReports.Dequeue();
            Raise(h => h.OnStateChanged(scanning));
        }
    }

    // Apart from Step, whose every frame would otherwise make the closure over the tracking system.
    private bool Initialize(TrackingSystem tracking)
    {
        wantsInit = false;
        if (tracking.Source?.CloudInitError is { } error)
        {
            Raise(h => h.OnInitError(error));
            return false;
        }
        IsInitialized = true;
        Raise(h => h.OnInitialized(tracking.TargetFinder));
        if (startScanning)
        {
            enabled = false;
            RecognitionEnabled = true;
        }
        return true;
    }

    internal void Result(CloudSearchResult result)
    {
        if (IsSearching)
        {
            Raise(h => h.OnNewSearchResult(result));
        }
    }

    internal void UpdateError(CloudUpdateError error)
    {
        if (IsInitialized && IsActiveAndEnabled)
        {
            Raise(h => h.OnUpdateError(error));
        }
    }

    private void Raise(Action<ICloudRecognitionHandler> call)
    {
        foreach (ICloudRecognitionHandler h in handlers.ToArray())
        {
            try
            {
                call(h);
            }
            catch (Exception ex)
            {
                World.Log.Error($"Exception in a cloud recognition handler of {this}: {ex}");
            }
        }
    }
}
