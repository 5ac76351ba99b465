using Overprint.Platform.Tracking;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>Something the simulated camera noticed in one step.</summary>
public sealed record DeskEvent(DeskEventKind Kind, DeskItem Item)
{
    public TrackableStatus Previous { get; init; }

    public TrackableStatus Next { get; init; }

    /// <summary>For <see cref="DeskEventKind.CloudUpdateError"/>: the error code.</summary>
    public int ErrorCode { get; init; }
}
