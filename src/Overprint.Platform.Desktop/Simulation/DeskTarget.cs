using Overprint.Platform.Tracking;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>The simulated tracker's view of one desk item.</summary>
public sealed class DeskTarget
{
    internal DeskTarget(DeskItem item) => Item = item;

    public DeskItem Item { get; }

    public SightJudge Sight { get; } = new();

    public ViewCoverage Coverage { get; internal set; }

    public TrackableStatus Status { get; internal set; } = TrackableStatus.NoPose;

    /// <summary>Seen fully since it last had no pose: extended tracking may keep it.</summary>
    public bool WasFound { get; internal set; }

    /// <summary>For a VuMark: its code has been read since it last came fully into view.</summary>
    public bool Sighted { get; internal set; }

    public static bool IsFound(TrackableStatus s) => s is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked;
}
