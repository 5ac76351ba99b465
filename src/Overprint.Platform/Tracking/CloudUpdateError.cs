namespace Overprint.Platform.Tracking;

/// <summary>Why a cloud recognition request failed.</summary>
public enum CloudUpdateError
{
    /// <summary>The credentials were refused.</summary>
    AuthorizationFailed = -1,

    /// <summary>The cloud project is suspended.</summary>
    ProjectSuspended = -2,

    /// <summary>The device has no network connection.</summary>
    NoNetworkConnection = -3,

    /// <summary>The cloud service is not available.</summary>
    ServiceNotAvailable = -4,

    /// <summary>The camera frame was not good enough.</summary>
    BadFrameQuality = -5,

    /// <summary>The client must be updated.</summary>
    UpdateNeeded = -6,

    /// <summary>The device clock is too far off.</summary>
    TimestampOutOfRange = -7,

    /// <summary>The request took too long.</summary>
    RequestTimeout = -8,
}
