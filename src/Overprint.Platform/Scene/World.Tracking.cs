/*
 * Builds the tracking layer on first access, so frames skip the tracking step until something
 * reads Tracking.
 */
using Overprint.Platform.Tracking;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private TrackingSystem? _tracking;

    /// <summary>The AR tracking layer.</summary>
    public TrackingSystem Tracking => _tracking ??= new TrackingSystem(this);

    partial void DeliverTracking() => _tracking?.Step();
}
