namespace Overprint.Platform.Tracking;

/// <summary>Why cloud recognition could not start.</summary>
public enum CloudInitError
{
    /// <summary>An error without a more specific reason.</summary>
    UnknownError = -1,

    /// <summary>The cloud service could not be reached.</summary>
    ServiceNotAvailable = -2,

    /// <summary>The device has no network connection.</summary>
    NoNetworkConnection = -3,

    /// <summary>The credentials were refused.</summary>
    AuthorizationFailed = -4,

    /// <summary>The cloud project is suspended.</summary>
    ProjectSuspended = -5,
}
