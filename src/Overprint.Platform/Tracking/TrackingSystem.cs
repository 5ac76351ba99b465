using Overprint.Platform.Scene;

namespace Overprint.Platform.Tracking;

/// <summary>
/// The AR tracking layer of a world (<c>world.Tracking</c>). At the tracking step of each frame it lets cloud recognisers
/// initialise and report state changes, runs the source's update, then delivers the queued events in order:
/// statuses and poses to active trackables of the named target, cloud results and errors to active recognisers,
/// VuMark detections and losses to the <see cref="VuMarks"/> callbacks (a requested VuMark restart first loses the active markers).
/// </summary>
public sealed class TrackingSystem
{
    private readonly World _world;
    private readonly List<CloudRecognition> _recognisers = [];
    private readonly List<Trackable> _trackables = [];
    private ITrackingSource? _source;
    private DeviceTracker? _deviceTracker;

    internal TrackingSystem(World world)
    {
        _world = world;
        VuMarks = new VuMarkManager(world.Log.Error);
    }

    /// <summary>The source of tracking events.</summary>
    public ITrackingSource? Source
    {
        get => _source;
        set
        {
            _source = value;
            _deviceTracker = value is { SupportsDeviceTracker: true } ? _deviceTracker ?? new DeviceTracker() : null;
        }
    }

    /// <summary>The event inbox (thread-safe).</summary>
    public TrackingEvents Events { get; } = new();

    /// <summary>VuMark detections.</summary>
    public VuMarkManager VuMarks { get; }

    /// <summary>The image target finder for cloud results.</summary>
    public TargetFinder TargetFinder { get; } = new();

    /// <summary>The positional device tracker, or null where the source has none.</summary>
    public DeviceTracker? DeviceTracker => _deviceTracker;

    /// <summary>Whether any cloud recogniser is searching now (a source reports results only then).</summary>
    public bool CloudSearching => _world.FindObjectsOfType<CloudRecognition>().Any(c => c.IsSearching);

    /// <summary>The target names the finder tracks now.</summary>
    public IReadOnlyList<string> TrackedTargetNames => TargetFinder.TrackedTrackables.Select(t => t.TrackableName).Distinct().ToArray();

    /// <summary>Active trackables in the scene, by name.</summary>
    public IReadOnlyList<Trackable> FindTrackables(string name) =>
        _world.FindObjectsOfType<Trackable>().Where(t => t.TrackableName == name).ToArray();

    internal void Step()
    {
        // Losses of a restart come first, so the source's fresh detections follow them.
        VuMarks.ApplyRestart();
        // Recognisers report their switches before the source looks, so it sees the targets as they are now: a
        // target cleared by a restarted search must not be reported found again from a look taken before the clear.
        foreach (CloudRecognition c in Recognisers())
        {
            c.Step(this);
        }
        try
        {
            _source?.Update(this);
        }
        catch (Exception ex)
        {
            _world.Log.Error($"Exception in the tracking source: {ex}");
        }
        // Only what is queued now is delivered, so a source posting from another thread cannot hold the frame.
        int budget = Events.Pending;
        while (budget-- > 0 && Events.TryTake(out TrackingEvents.Event? e))
        {
            Deliver(e!);
        }
    }

    private void Deliver(TrackingEvents.Event e)
    {
        switch (e)
        {
            case TrackingEvents.StatusEvent s:
                foreach (Trackable t in Trackables(s.Target))
                {
                    t.ChangeStatus(s.Status);
                }
                break;
            case TrackingEvents.PoseEvent p:
                foreach (Trackable t in Trackables(p.Target))
                {
                    t.Transform.Position = p.Pose.Position;
                    t.Transform.Rotation = p.Pose.Rotation;
                    t.Transform.LocalScale = new System.Numerics.Vector3(p.Pose.Scale);
                }
                break;
            case TrackingEvents.CameraPoseEvent c:
                if (_world.MainCamera is { } cam)
                {
                    cam.Transform.Position = c.Position;
                    cam.Transform.Rotation = c.Rotation;
                }
                break;
            case TrackingEvents.CloudResultEvent r:
                foreach (CloudRecognition c in Recognisers())
                {
                    c.Result(r.Result);
                }
                break;
            case TrackingEvents.CloudErrorEvent err:
                foreach (CloudRecognition c in Recognisers())
                {
                    c.UpdateError(err.Error);
                }
                break;
            case TrackingEvents.VuMarkEvent v:
                foreach (Trackable t in Trackables(v.Instance.TargetName))
                {
                    if (t is VuMarkTrackable vt && v.Detected)
                    {
                        vt.CurrentInstance = v.Instance;
                    }
                }
                if (v.Detected)
                {
                    VuMarks.Detected(v.Instance);
                }
                else
                {
                    VuMarks.Lost(v.Instance);
                }
                break;
        }
    }

    // Per-frame lookups fill reused lists rather than new arrays; each is walked to its end before it is filled again.
    private List<CloudRecognition> Recognisers()
    {
        _world.CollectObjectsOfType(_recognisers);
        return _recognisers;
    }

    private List<Trackable> Trackables(string name)
    {
        _world.CollectObjectsOfType(_trackables);
        var kept = 0;
        for (var i = 0; i < _trackables.Count; i++)
        {
            if (_trackables[i].TrackableName == name)
            {
                _trackables[kept++] = _trackables[i];
            }
        }

        _trackables.RemoveRange(kept, _trackables.Count - kept);
        return _trackables;
    }
}
