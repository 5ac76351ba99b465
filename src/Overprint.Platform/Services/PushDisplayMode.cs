namespace Overprint.Platform.Services;

/// <summary>How a notification that arrives while the app is in front is shown.</summary>
public enum PushDisplayMode
{
    /// <summary>Not shown.</summary>
    None,

    /// <summary>As an alert dialog.</summary>
    InAppAlert,

    /// <summary>As a system notification.</summary>
    Notification,
}
