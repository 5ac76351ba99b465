using System.Collections.Concurrent;
using System.Numerics;

namespace Overprint.Platform.Tracking;

/// <summary>The thread-safe inbox of tracking events; posted from any thread, delivered at the tracking step of the next frame in posting order.</summary>
public sealed class TrackingEvents
{
    internal enum EventKind
    {
        Status,
        Pose,
        CameraPose,
        CloudResult,
        CloudError,
        VuMark,
    }

    // One value type for every kind, queued by value, so posting an event allocates nothing (a frame posts several).
    internal readonly record struct Event(
        EventKind Kind,
        string Target = "",
        TrackableStatus Status = default,
        TargetPose Pose = default,
        Vector3 Position = default,
        Quaternion Rotation = default,
        CloudSearchResult? Result = null,
        CloudUpdateError Error = default,
        VuMarkInstance? Instance = null,
        bool Detected = false);

    private readonly ConcurrentQueue<Event> queue = new();

    /// <summary>Events waiting for the next tracking step.</summary>
    public int Pending => queue.Count;

    /// <summary>The status of every trackable named <paramref name="target"/>.</summary>
    public void Status(string target, TrackableStatus status) => queue.Enqueue(new Event(EventKind.Status, Target: target ?? "", Status: status));

    /// <summary>The world pose of every trackable named <paramref name="target"/>.</summary>
    public void Pose(string target, TargetPose pose) => queue.Enqueue(new Event(EventKind.Pose, Target: target ?? "", Pose: pose));

    /// <summary>The world pose of the main camera.</summary>
    public void CameraPose(Vector3 position, Quaternion rotation) => queue.Enqueue(new Event(EventKind.CameraPose, Position: position, Rotation: rotation));

    /// <summary>A print recognised by the cloud (delivered only to searching recognisers).</summary>
    public void CloudResult(CloudSearchResult result) => queue.Enqueue(new Event(EventKind.CloudResult, Result: result ?? throw new ArgumentNullException(nameof(result))));

    /// <summary>A failed cloud request.</summary>
    public void CloudUpdateError(CloudUpdateError error) => queue.Enqueue(new Event(EventKind.CloudError, Error: error));

    /// <summary>A VuMark came into view.</summary>
    public void VuMarkDetected(VuMarkInstance instance) => queue.Enqueue(new Event(EventKind.VuMark, Instance: instance ?? throw new ArgumentNullException(nameof(instance)), Detected: true));

    /// <summary>A VuMark left the view.</summary>
    public void VuMarkLost(VuMarkInstance instance) => queue.Enqueue(new Event(EventKind.VuMark, Instance: instance ?? throw new ArgumentNullException(nameof(instance)), Detected: false));

    internal bool TryTake(out Event e) => queue.TryDequeue(out e);
}
