namespace Overprint.Platform.Services;

/// <summary>The push-notification service.</summary>
public interface IPushService
{
    /// <summary>Starts the service for <paramref name="appId"/>; <paramref name="onOpened"/> runs when the user opens a notification.</summary>
    void Start(string appId, Action<PushNotification> onOpened);

    /// <summary>How notifications arriving in the foreground are shown.</summary>
    PushDisplayMode InFocusDisplay { get; set; }

    /// <summary>Subscribes (true) or unsubscribes (false) this device.</summary>
    void SetSubscription(bool subscribed);

    /// <summary>Whether the device is subscribed.</summary>
    bool Subscribed { get; }

    /// <summary>Whether the user allows notifications.</summary>
    bool PermissionGranted { get; }

    /// <summary>Raised when the user changes the permission (argument: granted now).</summary>
    event Action<bool>? PermissionChanged;
}
