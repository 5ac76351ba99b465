namespace Overprint.Platform.Services;

/// <summary>The controls of the movie player.</summary>
public enum MovieControlMode
{
    /// <summary>Play/pause, seek bar and close.</summary>
    Full = 0,

    /// <summary>Only close.</summary>
    Minimal = 1,

    /// <summary>No controls; any touch closes the movie.</summary>
    CancelOnInput = 2,

    /// <summary>No controls at all; the movie plays to its end (Escape still closes it).</summary>
    Hidden = 3,
}
