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
    private readonly World world;
    private readonly List<CloudRecognition> recognisers = [];
    private readonly List<Trackable> trackables = [];
    private readonly List<CloudRecognition> searching = [];
    private readonly List<Trackable> lookup = [];
    private readonly HashSet<string> dropped = new(StringComparer.Ordinal);
    private ITrackingSource? source;
    private DeviceTracker? deviceTracker;

    internal TrackingSystem(World world)
    {
        this.world = world;
        VuMarks = new VuMarkManager(world.Log.Error);
    }

    /// <summary>The source of tracking events.</summary>
    public ITrackingSource? Source
    {
        get => source;
        set
        {
            source = value;
            deviceTracker = value is { SupportsDeviceTracker: true } ? deviceTracker ?? new DeviceTracker() : null;
        }
    }

    /// <summary>The event inbox (thread-safe).</summary>
    public TrackingEvents Events { get; } = new();

    /// <summary>VuMark detections.</summary>
    public VuMarkManager VuMarks { get; }

    /// <summary>The image target finder for cloud results.</summary>
    public TargetFinder TargetFinder { get; } = new();

    /// <summary>The positional device tracker, or null where the source has none.</summary>
    public DeviceTracker? DeviceTracker => deviceTracker;

    /// <summary>Whether any cloud recogniser is searching now (a source reports results only then).</summary>
    public bool CloudSearching
    {
        get
        {
            world.CollectObjectsOfType(searching);
            foreach (CloudRecognition c in searching)
            {
                if (c.IsSearching)
                {
                    searching.Clear();
                    return true;
                }
            }
            searching.Clear();
            return false;
        }
    }

    /// <summary>The target names the finder tracks now (the same array while they do not change).</summary>
    public IReadOnlyList<string> TrackedTargetNames => TargetFinder.TrackedNames();

    /// <summary>Active trackables in the scene, by name.</summary>
    public IReadOnlyList<Trackable> FindTrackables(string name) =>
        world.FindObjectsOfType<Trackable>().Where(t => t.TrackableName == name).ToArray();

    /// <summary>The first active trackable named <paramref name="name"/>, or null; for per-frame use, as it allocates nothing.</summary>
    public Trackable? FindTrackable(string name)
    {
        world.CollectObjectsOfType(lookup);
        Trackable? found = null;
        foreach (Trackable t in lookup)
        {
            if (t.TrackableName == name)
            {
                found = t;
                break;
            }
        }
        lookup.Clear();
        return found;
    }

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
            source?.Update(this);
        }
        catch (Exception ex)
        {
            world.Log.Error($"Exception in the tracking source: {ex}");
        }
        // Only what is queued now is delivered, so a source posting from another thread cannot hold the frame.
        int budget = Events.Pending;
        while (budget-- > 0 && Events.TryTake(out TrackingEvents.Event e))
        {
            Deliver(e);
        }
    }

    private void Deliver(in TrackingEvents.Event e)
    {
        switch (e.Kind)
        {
            case TrackingEvents.EventKind.Status:
                foreach (Trackable t in Trackables(e.Target))
                {
                    t.ChangeStatus(e.Status);
                }
                break;
            case TrackingEvents.EventKind.Pose:
                if (!Usable(e.Pose.Position, e.Pose.Rotation) || !float.IsFinite(e.Pose.Scale))
                {
                    Drop(e.Target, e.Pose.ToString());
                    break;
                }

                foreach (Trackable t in Trackables(e.Target))
                {
                    t.Transform.Position = e.Pose.Position;
                    t.Transform.Rotation = e.Pose.Rotation;
                    t.Transform.LocalScale = new System.Numerics.Vector3(e.Pose.Scale);
                }
                break;
            case TrackingEvents.EventKind.CameraPose:
                if (!Usable(e.Position, e.Rotation))
                {
                    Drop("the camera", $"{e.Position} {e.Rotation}");
                    break;
                }

                if (world.MainCamera is { } cam)
                {
                    cam.Transform.Position = e.Position;
                    cam.Transform.Rotation = e.Rotation;
                }
                break;
            case TrackingEvents.EventKind.CloudResult:
                foreach (CloudRecognition c in Recognisers())
                {
                    c.Result(e.Result!);
                }
                break;
            case TrackingEvents.EventKind.CloudError:
                foreach (CloudRecognition c in Recognisers())
                {
                    c.UpdateError(e.Error);
                }
                break;
            case TrackingEvents.EventKind.VuMark:
                VuMarkInstance instance = e.Instance!;
                foreach (Trackable t in Trackables(instance.TargetName))
                {
                    if (t is VuMarkTrackable vt && e.Detected)
                    {
                        vt.CurrentInstance = instance;
                    }
                }
                if (e.Detected)
                {
                    VuMarks.Detected(instance);
                }
                else
                {
                    VuMarks.Lost(instance);
                }
                break;
        }
    }

    // A pose from a broken fit (NaN, infinite, a zero rotation) would poison every world matrix under it and
    // the drawing of the whole frame; it is dropped, and the object stays where its last good pose put it.
    private static bool Usable(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
        && float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)
        && rotation.LengthSquared() > 1e-6f;

    private void Drop(string target, string pose)
    {
        if (dropped.Add(target))
        {
            world.Log.Warning($"Tracking: a pose of {target} that cannot be placed ({pose}) was dropped; later ones are dropped silently.");
        }
    }

    // Per-frame lookups fill reused lists rather than new arrays; each is walked to its end before it is filled again.
    private List<CloudRecognition> Recognisers()
    {
        world.CollectObjectsOfType(recognisers);
        return recognisers;
    }

    private List<Trackable> Trackables(string name)
    {
        world.CollectObjectsOfType(trackables);
        var kept = 0;
        for (var i = 0; i < trackables.Count; i++)
        {
            if (trackables[i].TrackableName == name)
            {
                trackables[kept++] = trackables[i];
            }
        }

        trackables.RemoveRange(kept, trackables.Count - kept);
        return trackables;
    }
}
