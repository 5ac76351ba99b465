using System.Collections.Concurrent;
using System.Numerics;

namespace Overprint.Platform.Tracking;

/// <summary>The thread-safe inbox of tracking events; posted from any thread, delivered at the tracking step of the next frame in posting order.</summary>
public sealed class TrackingEvents
{
    internal abstract record Event;

    internal sealed record StatusEvent(string Target, TrackableStatus Status) : Event;

    internal sealed record PoseEvent(string Target, TargetPose Pose) : Event;

    internal sealed record CameraPoseEvent(Vector3 Position, Quaternion Rotation) : Event;

    internal sealed record CloudResultEvent(CloudSearchResult Result) : Event;

    internal sealed record CloudErrorEvent(CloudUpdateError Error) : Event;

    internal sealed record VuMarkEvent(VuMarkInstance Instance, bool Detected) : Event;

    private readonly ConcurrentQueue<Event> _queue = new();

    /// <summary>Events waiting for the next tracking step.</summary>
    public int Pending => _queue.Count;

    /// <summary>The status of every trackable named <paramref name="target"/>.</summary>
    public void Status(string target, TrackableStatus status) => _queue.Enqueue(new StatusEvent(target ?? "", status));

    /// <summary>The world pose of every trackable named <paramref name="target"/>.</summary>
    public void Pose(string target, TargetPose pose) => _queue.Enqueue(new PoseEvent(target ?? "", pose));

    /// <summary>The world pose of the main camera.</summary>
    public void CameraPose(Vector3 position, Quaternion rotation) => _queue.Enqueue(new CameraPoseEvent(position, rotation));

    /// <summary>A print recognised by the cloud (delivered only to searching recognisers).</summary>
    public void CloudResult(CloudSearchResult result) => _queue.Enqueue(new CloudResultEvent(result ?? throw new ArgumentNullException(nameof(result))));

    /// <summary>A failed cloud request.</summary>
    public void CloudUpdateError(CloudUpdateError error) => _queue.Enqueue(new CloudErrorEvent(error));

    /// <summary>A VuMark came into view.</summary>
    public void VuMarkDetected(VuMarkInstance instance) => _queue.Enqueue(new VuMarkEvent(instance ?? throw new ArgumentNullException(nameof(instance)), true));

    /// <summary>A VuMark left the view.</summary>
    public void VuMarkLost(VuMarkInstance instance) => _queue.Enqueue(new VuMarkEvent(instance ?? throw new ArgumentNullException(nameof(instance)), false));

    internal bool TryTake(out Event? e) => _queue.TryDequeue(out e);
}
