using Overprint.Platform.Services;

namespace Overprint.Platform.Testing;

/// <summary>A push service that records its use and lets tests open notifications and change the permission.</summary>
public sealed class RecordingPushService : IPushService
{
    private Action<PushNotification>? onOpened;

    /// <summary>Every call as text ("Start appId", "Subscription True").</summary>
    public List<string> Calls { get; } = [];

    /// <summary>The app id passed to <see cref="Start"/>, or null.</summary>
    public string? AppId { get; private set; }

    /// <inheritdoc />
    public PushDisplayMode InFocusDisplay { get; set; } = PushDisplayMode.InAppAlert;

    /// <inheritdoc />
    public bool Subscribed { get; private set; }

    /// <inheritdoc />
    public bool PermissionGranted { get; private set; } = true;

    /// <inheritdoc />
    public event Action<bool>? PermissionChanged;

    /// <inheritdoc />
    public void Start(string appId, Action<PushNotification> onOpened)
    {
        AppId = appId;
        this.onOpened = onOpened;
        Calls.Add($"Start {appId}");
    }

    /// <inheritdoc />
    public void SetSubscription(bool subscribed)
    {
        Subscribed = subscribed;
        Calls.Add($"Subscription {subscribed}");
    }

    /// <summary>The user opens a notification (after <see cref="Start"/>).</summary>
    public void OpenNotification(PushNotification notification) => onOpened?.Invoke(notification);

    /// <summary>The user changes the permission.</summary>
    public void ChangePermission(bool granted)
    {
        PermissionGranted = granted;
        PermissionChanged?.Invoke(granted);
    }
}
