namespace Overprint.Platform.Desktop.Simulation;

public enum DeskEventKind
{
    /// <summary>An item's tracking status changed.</summary>
    StatusChanged,

    /// <summary>Cloud recognition answered a search with the print in view.</summary>
    CloudResult,

    /// <summary>Cloud recognition answered with an error code (−1 to −8).</summary>
    CloudUpdateError,

    /// <summary>A VuMark came into view (its status became found).</summary>
    VuMarkDetected,

    /// <summary>A found VuMark is no longer tracked.</summary>
    VuMarkLost,
}
