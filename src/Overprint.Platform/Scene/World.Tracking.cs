/*
 * Builds the tracking system on first access; until then, the frame's tracking step does nothing.
 */
using Overprint.Platform.Tracking;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private TrackingSystem? tracking;

    /// <summary>The AR tracking layer.</summary>
    public TrackingSystem Tracking => tracking ??= new TrackingSystem(this);

    partial void DeliverTracking() => tracking?.Step();
}
