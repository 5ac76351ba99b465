namespace Overprint.Platform.Tracking;

/// <summary>The trackable of a VuMark target; <see cref="CurrentInstance"/> is the marker seen last.</summary>
public sealed class VuMarkTrackable : Trackable
{
    /// <summary>The instance detected last, or null.</summary>
    public VuMarkInstance? CurrentInstance { get; internal set; }
}
