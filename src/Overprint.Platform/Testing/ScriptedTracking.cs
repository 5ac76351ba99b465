using System.Numerics;
using Overprint.Platform.Tracking;

namespace Overprint.Platform.Testing;

/// <summary>
/// Tracking for tests: post status changes, poses, cloud results and errors, VuMark detections and losses; each is
/// delivered at the tracking step of the next frame.
/// </summary>
public sealed class ScriptedTracking : ITrackingSource
{
    private readonly TrackingSystem tracking;

    /// <summary>A source posting into <paramref name="tracking"/>; it makes itself that system's source.</summary>
    public ScriptedTracking(TrackingSystem tracking)
    {
        this.tracking = tracking ?? throw new ArgumentNullException(nameof(tracking));
        tracking.Source = this;
    }

    /// <inheritdoc />
    public bool SupportsDeviceTracker { get; private set; } = true;

    /// <inheritdoc />
    public CloudInitError? CloudInitError { get; set; }

    /// <summary>Whether a cloud recogniser is searching (so a result would be delivered).</summary>
    public bool Searching => tracking.CloudSearching;

    /// <summary>Makes the device tracker available or not.</summary>
    public void SetDeviceTrackerSupported(bool supported)
    {
        SupportsDeviceTracker = supported;
        tracking.Source = this;
    }

    /// <summary>Every trackable named <paramref name="target"/> reports <paramref name="status"/>.</summary>
    public void SetStatus(string target, TrackableStatus status) => tracking.Events.Status(target, status);

    /// <summary>Moves the trackables named <paramref name="target"/>.</summary>
    public void SetPose(string target, Vector3 position, Quaternion rotation, float scale = 1f) =>
        tracking.Events.Pose(target, new TargetPose(position, rotation, scale));

    /// <summary>The cloud recognises <paramref name="targetName"/>.</summary>
    public void Recognize(string targetName, string metaData = "") =>
        tracking.Events.CloudResult(new CloudSearchResult(targetName, $"id-{targetName}", metaData));

    /// <summary>A cloud request fails with <paramref name="error"/>.</summary>
    public void FailUpdate(CloudUpdateError error) => tracking.Events.CloudUpdateError(error);

    /// <summary>A VuMark of <paramref name="targetName"/> carrying <paramref name="id"/> is detected; returns the instance (to lose it later).</summary>
    public VuMarkInstance DetectVuMark(string targetName, VuMarkInstanceId id)
    {
        var instance = new VuMarkInstance(targetName, id);
        tracking.Events.VuMarkDetected(instance);
        return instance;
    }

    /// <summary>The VuMark <paramref name="instance"/> is lost.</summary>
    public void LoseVuMark(VuMarkInstance instance) => tracking.Events.VuMarkLost(instance);

    /// <inheritdoc />
    public void Update(TrackingSystem tracking)
    {
    }
}
